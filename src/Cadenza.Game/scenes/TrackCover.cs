using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The track cover: a dark panel over the rolls' right end, so the notes come in from behind it. Its left edge
/// is its origin; it waits just past the screen's right border and slides in at the first curtain opening.
/// </summary>
public static class TrackCover
{
    /// <summary>World x of the cover's left edge on and off screen, and of the screen's right border (camera preset 0).</summary>
    public const float onScreenPosX = 8.4f;
    public const float offScreenPosX = 9.8f;
    public const float screenRightBorderX = 9.6f;

    /// <summary>Wide enough to cover the rolls up to the right border of the widest camera view (x 24).</summary>
    public const float Width = 16f;

    /// <summary>Width of the dark wing left of the keyboard, past the left border of the widest view (x −14.4).</summary>
    public const float WingWidth = 10f;
    public const float Height = 30f;

    /// <summary>Over the notes and the lane, under the keys and every canvas.</summary>
    public const int CoverOrder = 20;

    public const string LookName = "Look";

    public static MaskControl Build(GeneralManager gm)
    {
        var cover = new SceneObject("Track Cover");
        cover.Transform.Position = new Vector3(offScreenPosX, 0f, 0f);
        // The look shows with the performance only; between performances the cover stays in place behind the menus.
        var look = new SceneObject(LookName, cover);
        KeyboardLook.Box(look, new Vector3(Width * 0.5f, 0f, 0f), new Vector2(Width, Height), Night, CoverOrder);
        KeyboardLook.Box(look, Vector3.Zero, new Vector2(0.05f, Height), Gold.WithAlpha(0.7f), CoverOrder + 1);
        look.SetActive(false);

        // A faint glow on the screen's border that the cover slides over and off again.
        var glow = new SceneObject("Border Glow", look);
        glow.Transform.Position = new Vector3(screenRightBorderX - 0.15f, 0f, 0f);
        KeyboardLook.Box(glow, Vector3.Zero, new Vector2(0.3f, Height), Gold.WithAlpha(0.08f), CoverOrder - 1);

        var mask = cover.AddComponent<MaskControl>();
        mask.maskedObj = glow;
        mask.onScreenPosX = onScreenPosX;
        mask.offScreenPosX = offScreenPosX;
        mask.screenRightBorderX = screenRightBorderX;
        mask.movingInParticles = EdgeSparks("Moving In Sparks", cover);
        mask.movingOutParticles = EdgeSparks("Moving Out Sparks", cover);
        mask.isForTrackCover = true;
        gm.m_maskControl = mask;
        return mask;
    }

    /// <summary>
    /// The dark wing left of the keyboard's left edge: notes that have passed the line slide on under the keys and
    /// must not show again beyond them when a camera view is wider than the first.
    /// </summary>
    public static SceneObject BuildWing(SceneObject tracks, float keyboardLeftX)
    {
        var wing = new SceneObject("Left Wing", tracks);
        wing.Transform.Position = new Vector3(keyboardLeftX - WingWidth * 0.5f, 0f, 0f);
        KeyboardLook.Box(wing, Vector3.Zero, new Vector2(WingWidth, Height), Night, CoverOrder);
        return wing;
    }

    /// <summary>Gold motes along the cover's edge, left behind in the world as it moves.</summary>
    private static Particles EdgeSparks(string name, SceneObject cover)
    {
        var ps = SceneObject.Create<Particles>(name, cover);
        ps.PlayOnActivation = false;
        ps.Loop = true;
        ps.WorldSimulation = true;
        ps.CircleRadius = 0.25f;
        ps.Rate = 160f;
        ps.StartLifetime = new FloatRange(0.4f, 0.8f);
        ps.StartSpeed = new FloatRange(0.2f, 0.8f);
        ps.StartSize = new FloatRange(0.04f, 0.12f);
        ps.StartColor = Gold.WithAlpha(0.85f);
        ps.DrawOrder = CoverOrder + 2;
        return ps;
    }
}
