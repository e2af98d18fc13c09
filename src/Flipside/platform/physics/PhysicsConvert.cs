using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Flipside.Platform;

/// <summary>The one place where the game's vectors meet the physics library's. One world unit is one
/// physics unit (a metre to the solver), so this is a change of type, never of scale; angles are degrees
/// on the game's side and radians on the solver's.</summary>
internal static class PhysicsConvert
{
    public const float DegreesToRadians = MathF.PI / 180f;
    public const float RadiansToDegrees = 180f / MathF.PI;

    public static AVector2 ToPhysics(this System.Numerics.Vector2 v) => new(v.X, v.Y);
    public static System.Numerics.Vector2 ToGame(this AVector2 v) => new(v.X, v.Y);
}
