using System.Globalization;
using Flipside.Platform;

namespace Flipside;

/// <summary>Fades a notice in over a quarter second, holds it, and fades it out again.</summary>
internal static class NoticeFade
{
    public const float FadeSeconds = 0.25f;

    /// <summary>The level v sets red, green, blue and alpha alike: 1 is opaque white, 0 fully clear.</summary>
    public static IEnumerator<Wait> Run(Runtime runtime, float holdSeconds, Action<float> setLevel)
    {
        float elapsed = 0;
        do
        {
            elapsed += runtime.Time.DeltaTime;
            setLevel(Math.Clamp(elapsed / FadeSeconds, 0f, 1f));
            yield return Wait.EndOfFrame;
        } while (elapsed <= FadeSeconds);

        yield return Wait.Seconds(holdSeconds);

        elapsed = 0;
        while (elapsed <= FadeSeconds)
        {
            elapsed += runtime.Time.DeltaTime;
            setLevel(1f - Math.Clamp(elapsed / FadeSeconds, 0f, 1f));
            yield return Wait.EndOfFrame;
        }
    }

    public static Color Level(float v) => new(v, v, v, v);

    /// <summary>Half-to-even rounding of a percentage, as every percentage on screen is shown.</summary>
    public static string Percent(float percentage) =>
        ((int)MathF.Round(percentage, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + " %";
}

/// <summary>"Attempt N" at the start of every attempt.</summary>
public sealed class UIAttempts : Component
{
    public const float HoldSeconds = 0.75f;

    public Text? levelAttemptsText;
    private Action<float>? _setLevel;

    protected internal override void Awake()
    {
        levelAttemptsText = GameObject.GetComponent<Text>();
        _setLevel = v => { if (levelAttemptsText != null) levelAttemptsText.Color = NoticeFade.Level(v); };
    }

    public void showCurrentAttempt()
    {
        if (levelAttemptsText != null)
            levelAttemptsText.Value = "Attempt " + MyLevelRun.AttemptsShown(LevelControl.currentLevel).ToString(CultureInfo.InvariantCulture);
        StartRoutine(fadeText());
    }

    public IEnumerator<Wait> fadeText() => NoticeFade.Run(Runtime, HoldSeconds, _setLevel!);
}

/// <summary>The new best percentage, at a death that beats the stored best.</summary>
public sealed class UINewBest : Component
{
    public const float HoldSeconds = 2f;

    public Image? newBestImage;
    public Text? newBestText;
    private Action<float>? _setLevel;

    protected internal override void Awake() => _setLevel = v =>
    {
        var c = NoticeFade.Level(v);
        if (newBestImage != null) newBestImage.Color = c;
        if (newBestText != null) newBestText.Color = c;
    };

    public void showNewBest()
    {
        if (newBestText != null) newBestText.Value = NoticeFade.Percent(LevelPercentage.percentage);
        StartRoutine(fadeText());
    }

    public IEnumerator<Wait> fadeText() => NoticeFade.Run(Runtime, HoldSeconds, _setLevel!);
}

/// <summary>Tells the player that the next level can now be unlocked on the level select screen.</summary>
public sealed class UINotificationLevelUnlock : Component
{
    public static Animator? anim;
    public static readonly int showNotificationAnimHash = Animator.StringToHash("ShowNotification");
    public static readonly int hideNotificationAnimHash = Animator.StringToHash("HideNotification");

    protected internal override void Awake() => anim = GameObject.GetComponent<Animator>();

    protected internal override void OnDestroy()
    {
        if (anim != null && anim.GameObject == GameObject) anim = null;
    }

    public static void showLevelUnlockNotification()
    {
        if (anim == null) return;
        // A second call before the animation took the first trigger plays no second sound.
        if (!anim.IsTriggerSet(showNotificationAnimHash)) AudioManager.playSoundEffect(AudioManager.notificationSFX);
        anim.SetTrigger(showNotificationAnimHash);
    }

    public void hideLevelUnlockNotification() => anim?.SetTrigger(hideNotificationAnimHash);
}
