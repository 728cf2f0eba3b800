/*
 * Sets up a camera, a canvas with two labels, and a SplashActivity whose timer alone moves the
 * game on to the home scene.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Builds the scene "Splash": the game's title on its own, then the home screen.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Runtime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { OrthographicSize = GameScene.CameraHalfHeight, Background = UiKit.Backdrop });
        var canvas = UiKit.Canvas(rt, "Canvas");
        // Both captions are looked up once, in the language in use while the scene is built.
        UiKit.Label(rt, canvas.Transform, "Logo", I18n.T("splash.title"), new Vector2(0, 1f), 2.2f, UiKit.Accent, bold: true);
        UiKit.Label(rt, canvas.Transform, "Tagline", I18n.T("splash.tagline"), new Vector2(0, -0.8f), 0.6f, new Color(1, 1, 1, 0.7f));
        // Without this object the title would stay up. The timer sums the clock's readings: from 1
        // s at 60 frames a second, it passes 8 on the eighth frame.
        rt.CreateObject("Splash").AddComponent(new SplashActivity());
    }
}
