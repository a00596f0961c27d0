using Slipstream.Engine.Net;

namespace Slipstream.Services.Tests;

/// <summary>The download cap over real loopback HTTP, at its edge: a declared length and a chunked body, each one byte either side.</summary>
public class DownloadLimitTests
{
    private const int Cap = 4096;

    /// <summary>Body length, how it is sent (declared, or chunked in chunks of this size; 0: declared) → accepted.</summary>
    public static TheoryData<string, int, int, bool> Edges => new()
    {
        { "declared, one byte under", Cap - 1, 0, true },
        { "declared, exactly the cap", Cap, 0, true },
        { "declared, one byte over", Cap + 1, 0, false },
        { "chunked in 1 KB, exactly the cap", Cap, 1024, true },
        { "chunked in 1 KB, one byte over (a last chunk of one byte)", Cap + 1, 1024, false },
        { "chunked, one chunk one byte over", Cap + 1, Cap + 1, false },
        { "chunked in 1000 bytes, one byte over", Cap + 1, 1000, false },
        { "chunked in 64 KB, far over", 64 * 1024 + 1, 64 * 1024, false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public async Task A_body_is_accepted_up_to_the_cap_and_refused_one_byte_over(string because, int length, int chunkSize, bool accepted)
    {
        using var server = new FaultyHttpServer();
        var body = Enumerable.Repeat((byte)'x', length).ToArray();
        if (chunkSize == 0) server.Body("/b", body);
        else server.Endless("/b", length, chunkSize);
        var transport = new HttpWebTransport(timeoutSeconds: 120, maxBytes: Cap);

        var result = await transport.GetAsync(new Uri(server.Base + "/b"), CancellationToken.None);

        if (accepted)
        {
            Assert.True(result.Error == null, $"{because}: {result.Error}");
            Assert.Equal(length, result.Bytes!.Length);
        }
        else
        {
            Assert.True(result.Error != null && result.Error.Contains($"over the limit of {Cap}", StringComparison.Ordinal), $"{because}: {result.Error}");
            Assert.Null(result.Bytes);
        }
    }
}
