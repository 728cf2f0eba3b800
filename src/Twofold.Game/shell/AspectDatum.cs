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
}
