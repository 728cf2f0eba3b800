namespace Twofold.Game;

/// <summary>Sorts a screen's width ÷ height into the layout classes of "AspectRatioSettings".</summary>
public static class AspectRatioX
{
    public enum AspectRatio
    {
        Aspect9by19_5 = 0,
        Aspect9by19 = 1,
        Aspect9by18 = 2,
        Aspect9by16 = 3,
        Aspect9by16Nav = 4,
        Aspect3by4 = 5,
        Aspect16by9 = 6,
        Aspect16by10 = 7,
        Aspect4by3 = 8,
        Aspect5by4 = 9,
    }

    /// <summary>
    /// The class of a width ÷ height ratio. Each bound belongs to the class that starts there, so a
    /// 480×800 (0.6) portrait screen is not laid out as a landscape one; a ratio that is no number gets
    /// the common portrait class.
    /// </summary>
    public static AspectRatio GetAspectRatio(float ratio)
    {
        if (float.IsNaN(ratio)) return AspectRatio.Aspect9by16;
        if (ratio < 0.47f) return AspectRatio.Aspect9by19_5;
        if (ratio < 0.5f) return AspectRatio.Aspect9by19;
        if (ratio == 0.5f) return AspectRatio.Aspect9by18;
        if (ratio < 0.6f) return AspectRatio.Aspect9by16;
        if (ratio < 0.75f) return AspectRatio.Aspect9by16Nav;
        if (ratio == 0.75f) return AspectRatio.Aspect3by4;
        if (ratio < 1.3f) return AspectRatio.Aspect5by4;
        if (ratio < 1.5f) return AspectRatio.Aspect4by3;
        if (ratio < 1.7f) return AspectRatio.Aspect16by10;
        return AspectRatio.Aspect16by9;
    }
}
