/*
 * Checks a contact for the player's tag, a bike and enough speed, then passes one award to the
 * game manager's score and to the rider's collision controller.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>Pays the rider once for riding through it fast enough; a wheelie doubles the speed part of the award.</summary>
public sealed class ScoreTrigger : Component
{
    public GameManager? manager;
    public int awardedScore = 100;
    public float scoreSpeed = 43f;
    public bool entered;
    public int scoreTemp;

    protected override void Start() => manager = FindObjectOfType<GameManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (entered || other.Tag != Tags.Player) return;
        var bike = other.GetComponent<BikeController>();
        // Returns before entered is set, so a pass that was too slow can be tried again.
        if (bike == null || bike.currentSpeed < scoreSpeed) return;

        int speed = (int)bike.currentSpeed;
        // At speed 50.7 the cast gives 50: with the default 100 that pays 50 * 2 + 100 = 200, or
        // 50 * 4 + 100 = 300 on a wheelie.
        scoreTemp = unchecked((bike.wheelie ? speed << 2 : speed << 1) + awardedScore);
        manager?.AddScore(scoreTemp);
        entered = true;
        other.GetComponent<CollisionController>()?.SpawnScoreTemplate(scoreTemp);
    }
}
