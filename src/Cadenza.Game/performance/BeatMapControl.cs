using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The beat lane on the judgement height: one marker per note, so the rhythm stays visible when a note's row is off
/// screen. It follows the accompaniment roll (or the editor's section master).
/// </summary>
public sealed class BeatMapControl : Component
{
    /// <summary>Draw-order step per marker: later markers are drawn above earlier ones.</summary>
    public static int sortDir = 1;

    /// <summary>The highest draw order a marker takes: under the track cover and the wing left of the keyboard (20).</summary>
    public const int MaxMarkerOrder = 19;

    /// <summary>The next marker's draw order.</summary>
    public int layerNum;

    public Transform? currSectionMasterTf;

    public SceneObject? beatRegular;
    public SceneObject? beatRegAutoStart;
    public SceneObject? beatRegAuto;
    public SceneObject? beatRegAutoMember;
    public SceneObject? beatRegAutoEnd;
    public SceneObject? beatSharp;
    public SceneObject? beatShaAutoStart;
    public SceneObject? beatShaAuto;
    public SceneObject? beatShaAutoMember;
    public SceneObject? beatShaAutoEnd;
    public SceneObject? beatChord;
    public SceneObject? beatChordUp;
    public SceneObject? beatChordDown;
    public SceneObject? beatChordSha;
    public SceneObject? beatChordShaUp;
    public SceneObject? beatChordShaDown;

    protected override void OnFrame()
    {
        if (currSectionMasterTf is { } master && master.SceneObject.IsAlive)
        {
            SetWorldX(master.Position.X);
            return;
        }
        var kb = KeyboardControl.kbControl;
        var ac = kb?.currAC;
        var aur = kb?.currAurControl;
        if (ac is null || !aur.Exists() || (!ac.isSingleSync && kb!.AnyPause))
        {
            return;
        }
        SetWorldX(aur!.Transform.Position.X + PianoRollControl.DelayShift(ac.lpb));
    }

    private void SetWorldX(float x)
    {
        var p = Transform.Position;
        p.X = x;
        Transform.Position = p;
    }

    public SceneObject? AddBeatRegular(float noteX) => AddMarker(beatRegular, noteX);

    public SceneObject? AddBeatRegAutoStart(float noteX) => AddMarker(beatRegAutoStart, noteX);

    /// <summary>The body bar of an auto passage; the length is stretched later, when the passage ends.</summary>
    public SceneObject? AddBeatRegAuto(float noteX, float noteLength) => AddMarker(beatRegAuto, noteX);

    public SceneObject? AddBeatRegAutoMember(float noteX) => AddMarker(beatRegAutoMember, noteX);

    public SceneObject? AddBeatRegAutoEnd(float noteX) => AddMarker(beatRegAutoEnd, noteX);

    public SceneObject? AddBeatSharp(float noteX) => AddMarker(beatSharp, noteX);

    public SceneObject? AddBeatShaAutoStart(float noteX) => AddMarker(beatShaAutoStart, noteX);

    public SceneObject? AddBeatShaAuto(float noteX, float noteLength) => AddMarker(beatShaAuto, noteX);

    public SceneObject? AddBeatShaAutoMember(float noteX) => AddMarker(beatShaAutoMember, noteX);

    public SceneObject? AddBeatShaAutoEnd(float noteX) => AddMarker(beatShaAutoEnd, noteX);

    public SceneObject? AddBeatChord(float noteX) => AddMarker(beatChord, noteX);

    public SceneObject? AddBeatChordUp(float noteX) => AddMarker(beatChordUp, noteX);

    public SceneObject? AddBeatChordDown(float noteX) => AddMarker(beatChordDown, noteX);

    public SceneObject? AddBeatChordSha(float noteX) => AddMarker(beatChordSha, noteX);

    public SceneObject? AddBeatChordShaUp(float noteX) => AddMarker(beatChordShaUp, noteX);

    public SceneObject? AddBeatChordShaDown(float noteX) => AddMarker(beatChordShaDown, noteX);

    private SceneObject? AddMarker(SceneObject? template, float noteX)
    {
        if (!template.Exists())
        {
            Log.Error("Beat marker template missing");
            return null;
        }
        var marker = SceneObject.Spawn(template!, new Vector3(noteX, 0f, 0f), SceneObject);
        // The whole marker (its own marks and arrows too) shares one draw order. The orders stop below the track
        // cover's, so a long piece's later markers do not draw over it; equal orders keep their making order.
        int order = Math.Clamp(layerNum, -MaxMarkerOrder, MaxMarkerOrder);
        foreach (var sv in marker.GetComponentsInTree<SpriteVisual>(includeInactive: true))
        {
            sv.DrawOrder = order;
        }
        layerNum += sortDir;
        return marker;
    }
}
