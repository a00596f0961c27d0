/*
 * Checks ReplayVerifier against replays recorded from real runs, both as recorded and after
 * tampering. Rides supplies the recordings, and ReplayEdits rewrites a copy so that the file stays
 * well formed and the refusal comes from its content. Cheats pairs an edit with words the refusal
 * must hold, and the theory below applies that edit to the honest bomb race. The remaining tests
 * cover a steered run and the limits on time and frames.
 */
using Slipstream.Engine.Input;
using Slipstream.Services.Leaderboards;
using Slipstream.Game.Replays;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Services.Tests.Leaderboards;

/// <summary>The service rides every submission again: an honest replay is verified with the server's own figures, every kind of cheat is refused with its reason.</summary>
public class VerificationTests
{
    /// <summary>
    /// Recorded into the replay's header and also passed to Verify as the submitter, so the two
    /// agree unless an edit changes the header. 77 becomes 32 hex digits ending in 4d.
    /// </summary>
    private static readonly string Player = Rides.PlayerId(77);
    /// <summary>
    /// Rides caches the race by player and hold, so repeated reads give the same bytes and only the
    /// first one pays for the ride.
    /// </summary>
    private static byte[] Honest => Rides.BombRace(Player);

    [Fact]
    public void An_honest_replay_is_verified_and_its_score_is_what_the_server_rode()
    {
        var v = new ReplayVerifier(new LeaderboardOptions()).Verify(Honest, Player);
        Assert.True(v.Verified, v.Reason);
        Assert.Equal("race-m3", v.Board);
        // The claims are read from the file while v.Figures comes from the verifier, so equality
        // shows that the second ride reproduced the first.
        Assert.Equal(ReplayEdits.Claimed(Honest), v.Figures);
        Assert.True(v.Figures!.DistanceMetres > 0);
    }

    /// <summary>
    /// The edits are delegates, so listing the cases rides nothing; the race is only needed once a
    /// case runs.
    /// </summary>
    public static IEnumerable<object[]> Cheats()
    {
        // name, how the file is changed, what the refusal says
        yield return new object[] { "edited header: a faster car", (Func<byte[], byte[]>)(f => ReplayEdits.Header(f, h =>
        {
            // Removing before adding leaves one entry for the key whether or not it was stored,
            // and the ordinal sort puts the list back in key order.
            h.Stored.RemoveAll(kv => kv.Key == PrefKeys.SelectedRaceCar.Text);
            h.Stored.Add(new(PrefKeys.SelectedRaceCar.Text, Slipstream.Engine.Persistence.PrefValue.Of(3)));
            h.Stored.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        })), "does not end" };
        yield return new object[] { "edited header: another game version", (Func<byte[], byte[]>)(f => ReplayEdits.Header(f, h => h.GameVersion = "0.0.1-other")), "game version 0.0.1-other" };
        yield return new object[] { "edited header: the autopilot rode it", (Func<byte[], byte[]>)(f => ReplayEdits.Header(f, h => h.Settings.Add(new("autopilot", "true")))), "autopilot" };
        // Only the header's player becomes 78; the theory still submits as 77.
        yield return new object[] { "edited header: another player's ride", (Func<byte[], byte[]>)(f => ReplayEdits.AsPlayer(f, Rides.PlayerId(78))), "another player" };
        yield return new object[] { "edited inputs: the brake comes later", (Func<byte[], byte[]>)(f => ReplayEdits.Frames(f, (n, input) =>
        {
            // From the first braked frame the brake is lifted and the throttle pulses: frame 200
            // has W down, frame 201 has it up.
            if (input.Keys[(int)KeyCode.S]) { input.Keys[(int)KeyCode.S] = false; input.Keys[(int)KeyCode.W] = n % 2 == 0; }
        })), "does not end" };
        // Inputs are untouched, so the ride still ends and only the comparison of figures can
        // refuse it.
        yield return new object[] { "edited claim: a longer distance", (Func<byte[], byte[]>)(f => ReplayEdits.Claim(f, RunFigures.DistanceClaim, d => d + 1000)), "differ" };
        yield return new object[] { "truncated", (Func<byte[], byte[]>)(f => f[..(f.Length * 2 / 3)]), "damaged" };
        yield return new object[] { "oversized", (Func<byte[], byte[]>)(f => f.Concat(new byte[300 * 1024]).ToArray()), "too large" };
        // Frames 1 to 150 are kept, and the frame count and pose checks are cut to match, so the
        // file reads as whole but its ride stops early.
        yield return new object[] { "never ends: its frames stop before the end", (Func<byte[], byte[]>)(f => ReplayEdits.Frames(f, (_, _) => { }, keep: n => n <= 150)), "does not end" };
        yield return new object[] { "never ends: claims an unended run", (Func<byte[], byte[]>)(f => ReplayEdits.Claim(f, RunFigures.EndedClaim, _ => 0)), "does not end" };
        yield return new object[] { "not a replay", (Func<byte[], byte[]>)(_ => "GIF89a not a replay at all"u8.ToArray()), "not a replay" };
    }

    [Theory]
    [MemberData(nameof(Cheats))]
    public void A_cheating_replay_is_refused_with_its_reason(string cheat, Func<byte[], byte[]> edit, string reason)
    {
        var v = new ReplayVerifier(new LeaderboardOptions()).Verify(edit(Honest), Player);
        Assert.False(v.Verified, cheat + " was verified");
        Assert.True(v.Reason!.Contains(reason), $"{cheat}: refused as '{v.Reason}'");
        Assert.Contains(reason, v.Reason);
    }

    [Fact]
    public void A_run_whose_header_or_inputs_are_edited_rides_to_other_figures_than_it_claims_and_is_refused()
    {
        var honest = Rides.BarrierRun(Player);
        var verifier = new ReplayVerifier(new LeaderboardOptions());
        // The unedited run must pass first, otherwise the refusals below could have a cause other
        // than the edits.
        Assert.True(verifier.Verify(honest, Player).Verified);
        var quickerSteering = ReplayEdits.Header(honest, h =>
        {
            h.Stored.RemoveAll(kv => kv.Key == PrefKeys.SteerSpeed.Text);
            h.Stored.Add(new(PrefKeys.SteerSpeed.Text, Slipstream.Engine.Persistence.PrefValue.Of(5f)));
            h.Stored.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        });
        // Frames 1 to 119 lose the steering key; from frame 120 the recorded input stands.
        var lateSteering = ReplayEdits.Frames(honest, (n, input) => { if (n < 120) input.Keys[(int)KeyCode.D] = false; });
        foreach (var (what, file) in new[] { ("header", quickerSteering), ("inputs", lateSteering) })
        {
            var v = verifier.Verify(file, Player);
            Assert.False(v.Verified, what);
            // Either reason is accepted, because a changed ride may finish with other figures or
            // use up its frames before finishing.
            Assert.True(v.Reason!.Contains("differ") || v.Reason.Contains("does not end"), $"{what}: refused as '{v.Reason}'");
        }
    }

    [Fact]
    public void A_replay_that_takes_longer_to_ride_than_its_length_allows_is_refused()
    {
        // Every look at the clock finds another second gone: the ride seems to take far longer than the replay lasts.
        var time = new ManualTime { StepPerRead = TimeSpan.FromSeconds(30) };
        var v = new ReplayVerifier(new LeaderboardOptions { VerifyTimeFloor = TimeSpan.Zero }, time).Verify(Honest, Player);
        Assert.False(v.Verified);
        Assert.Contains("took longer", v.Reason);
    }

    [Fact]
    public void A_replay_with_more_frames_than_the_service_rides_is_refused_unread()
    {
        // The honest race is longer than 100 frames: the case cut to 150 above is refused for not
        // ending.
        var v = new ReplayVerifier(new LeaderboardOptions { MaxFrames = 100 }).Verify(Honest, Player);
        Assert.False(v.Verified);
        Assert.Contains("frames", v.Reason);
    }
}
