namespace Flipside.Platform;

/// <summary>
/// Marks a panel or pop-up as a set of controls the keyboard and gamepad can move between: every button below
/// this object (its own included) whose nearest enabled scope is this one. The scope opened last among those
/// that are active owns the focus (see <see cref="FocusNavigator"/>); the ones below it wait, each keeping the
/// control it had, and get it back when the scopes above them close.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The control the focus goes to when the scope opens; unset (or not usable then), the first one in
    /// reading order.</summary>
    public Button? first;

    /// <summary>Opens with the focus on no control, so no answer of a question is the one a stray Enter picks:
    /// the first arrow or Tab press then chooses one.</summary>
    public bool startUnfocused;

    /// <summary>The control that "back" (Escape, the gamepad's B) presses while this scope is on top: the panel's
    /// close or back button. Unset, back is the screen's own business.</summary>
    public Button? back;

    // Set on opening; cleared once the scope has been given its first focus.
    internal bool Fresh;
    internal Button? Current;

    /// <summary>The control this scope has the focus on, or would give it back to once it is on top again.</summary>
    public Button? Focused => Current;

    /// <summary>Whether this scope owns the focus now.</summary>
    public bool IsOnTop => IsActiveAndEnabled && Runtime.Focus.Top == this;

    protected internal override void OnEnable()
    {
        Fresh = true;
        Current = null;
        Runtime.Focus.Open(this);
    }

    protected internal override void OnDisable()
    {
        Current = null;
        Runtime.Focus.Close(this);
    }

    protected internal override void OnCopied(Component original)
    {
        Fresh = false;
        Current = null;
    }
}
