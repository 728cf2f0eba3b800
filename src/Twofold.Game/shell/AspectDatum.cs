using System.Numerics;

namespace Twofold.Game;

/// <summary>The layout of one aspect-ratio class.</summary>
public sealed class AspectDatum
{
    public AspectRatioX.AspectRatio aspectRatio;
    /// <summary>The main camera's orthographic half-height.</summary>
    public float cameraSize;
    /// <summary>Vertical anchored position of the board area.</summary>
    public float gamePlayPosY;
    /// <summary>Vertical local position of the multiplier display.</summary>
    public float multiplierPosY;
    /// <summary>Anchored position of the bottom button row (x and y are used).</summary>
    public Vector3 pauseBottomButtonPos;
    /// <summary>The canvas's width-or-height match: 0 follows the width, 1 the height.</summary>
    public float canvasScaleFactor;
    /// <summary>The camera's centre height: a wide layout centres the view on the columns rather than on the whole portrait stack.</summary>
    public float cameraPosY;
    /// <summary>
    /// Where the named HUD objects go, in world units (a wide layout puts the deck and power-ups on one side
    /// of the columns, the score, level and menu on the other); one not named stays where it was built.
    /// </summary>
    public Dictionary<string, Vector2>? places;
    /// <summary>How much larger or smaller the named objects are drawn than built (1 where not named).</summary>
    public Dictionary<string, float>? scales;
}
