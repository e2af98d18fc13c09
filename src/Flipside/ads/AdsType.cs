namespace Flipside;

/// <summary>The kinds of ad provider. There is one; the service does not consult it when it picks its provider.</summary>
public enum AdsType
{
    Admob = 0,
}
