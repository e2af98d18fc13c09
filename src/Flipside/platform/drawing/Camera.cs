using System.Numerics;

namespace Flipside.Platform;

/// <summary>The orthographic camera. It looks at its object's position; <see cref="OrthographicSize"/> is half
/// the visible height in world units. Screen points are logical pixels, bottom-left origin.</summary>
public sealed class Camera : Component, IPlatformComponent
{
    void IPlatformComponent.Register(Runtime runtime) => runtime.Cameras.Add(this);
    void IPlatformComponent.Unregister(Runtime runtime) => runtime.Cameras.Remove(this);

    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.14f);

    /// <summary>Logical pixels per world unit.</summary>
    public float PixelsPerUnit => LogicalScreen.Height / (2f * OrthographicSize);

    /// <summary>The world point under a screen point. The result's z is the camera's z plus the point's z, so a
    /// point of depth 0 lands in the camera's plane.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - LogicalScreen.Width / 2f) / ppu, c.Y + (screen.Y - LogicalScreen.Height / 2f) / ppu, c.Z + screen.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = ScreenToWorld(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The screen point (logical pixels) of a world point.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - c.X) * ppu + LogicalScreen.Width / 2f, (world.Y - c.Y) * ppu + LogicalScreen.Height / 2f);
    }

    public Vector2 WorldToScreen(Vector2 world) => WorldToScreen(new Vector3(world, 0));

    /// <summary>Visible world width and height.</summary>
    public Vector2 ViewSize => new(2f * OrthographicSize * LogicalScreen.Width / LogicalScreen.Height, 2f * OrthographicSize);
}
