using Bolterra.Engine.Ragdoll;

namespace GamePlay;

/// <summary>The numbers of a fight, apart from the fight that applies them: what a hit on each body part counts, how the
/// computer goes easy on a player with few stars, which parts come off, what a fight pays and how often the player may
/// fire.</summary>
public static class FightRules
{
    public const int DestroyedPartReward = 25;
    public const int WinReward = 100;
    public const int LossReward = 25;
    /// <summary>A winner earns one star.</summary>
    public const int WinStars = 1;
    /// <summary>From this many stars on, the computer hits at full strength.</summary>
    public const int FullStrengthStars = 5;

    /// <summary>The share of a weapon's damage a hit on <paramref name="part"/> deals.</summary>
    public static float DamageFactor(BodyPartId part) => part switch
    {
        BodyPartId.Spine or BodyPartId.Chest => 1f,
        BodyPartId.Head => 1.5f,
        BodyPartId.LeftShoulder or BodyPartId.RightShoulder or BodyPartId.LeftElbow or BodyPartId.RightElbow
            or BodyPartId.LeftHip or BodyPartId.RightHip or BodyPartId.LeftKnee or BodyPartId.RightKnee => 0.6f,
        _ => 0f,
    };

    /// <summary>The factor on the computer's damage against a player holding <paramref name="stars"/> stars: a tenth
    /// less for every star short of five.</summary>
    public static float OpponentDamageFactor(int stars) =>
        stars < FullStrengthStars ? 1f + (FullStrengthStars - stars) / -10f : 1f;

    /// <summary>The parts a robot can lose; the torso and the weapon arm stay on.</summary>
    public static bool IsDetachable(BodyPartId part) => part is BodyPartId.Head or BodyPartId.LeftShoulder or BodyPartId.LeftElbow
        or BodyPartId.LeftHip or BodyPartId.RightHip or BodyPartId.LeftKnee or BodyPartId.RightKnee;

    /// <summary>Whether the player may fire again <paramref name="secondsSinceLastShot"/> after the last shot: only once
    /// more than the weapon's rate of fire (seconds between shots) has passed.</summary>
    public static bool CanFire(float rateOfFire, float secondsSinceLastShot) => rateOfFire < secondsSinceLastShot;

    /// <summary>What the end of a fight pays the player in coins and stars (parts shot off are paid as they come off).</summary>
    public static (int Coins, int Stars) EndReward(bool won) => won ? (WinReward, WinStars) : (LossReward, 0);
}
