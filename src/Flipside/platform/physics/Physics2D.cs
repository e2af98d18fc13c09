namespace Flipside.Platform;

// Placeholder shape of the physics layer; filled in by the physics work.
public sealed class Physics2D
{
    private readonly Runtime _runtime;
    internal Physics2D(Runtime runtime) => _runtime = runtime;
    internal void Step(float dt) { }
}

public abstract class Collider2D : Component { }

public sealed class Collision2D { }
