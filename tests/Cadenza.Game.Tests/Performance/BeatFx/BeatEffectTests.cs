using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.BeatFx;

[Collection("Engine")]
public sealed class BeatEffectTests : IDisposable
{
    // 120 bpm: a beat is half a second; a 4/4 chain from beat 0 (strong, weak, semi-strong, weak).
    private const string Tempo120 = "-4,1,,,120\n";
    private const float Rest = 5.4f;

    private readonly HeadlessHost _host = new();
    private RollRig _rig = null!;
    private GameplayVfxControl _vfx = null!;
    private Camera _cam = null!;

    public void Dispose()
    {
        GeneralManager.gManager = null;
        _host.Dispose();
    }

    private void Build(string events)
    {
        _rig = RollRig.Build(_host, RollRig.Piece(Tempo120 + events, ""));
        _rig.Nc.tempoMul = 1f;
        (_vfx, _cam) = _host.Build(() =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Size = Rest;
            return (BeatFxScene.Equip(_rig.Kb, _rig.Nc, cam), cam);
        });
    }

    private float Beat => -_rig.Aur.Transform.LocalPosition.X / _rig.Ac.lpb - AURollControl.emptyBeats;

    /// <summary>
    /// Steps through beats 0 to <paramref name="beats"/> − 1, one token for each: "O" and the outline's peak while it is
    /// on, "z" and the deepest zoom in hundredths of the rest size, "e" and the furthest edge-flash travel, then the
    /// circle ("B" closed, "o" open) and the glass ("G") as they stand at the end of the beat; "-" for nothing.
    /// </summary>
    private string Trace(int beats, float restSize = Rest, bool edges = false, int from = 0)
    {
        var tokens = new List<string>();
        for (int b = from; b < from + beats; b++)
        {
            float minSize = float.MaxValue, maxY = 0f, maxTravel = 0f;
            var top = _vfx.edgeFlashTopGt!;
            while (Beat < b + 0.9f)
            {
                Assert.True(Beat < 20f, "the roll stalled");
                _host.Step();
                if (Beat < b - 0.1f)
                {
                    continue;
                }
                minSize = MathF.Min(minSize, _cam.Size);
                maxY = MathF.Max(maxY, _vfx.trackOutline!.Distance.Y);
                maxTravel = MathF.Max(maxTravel, top.posA.Y - top.Transform.LocalPosition.Y);
            }
            var circle = _vfx.blackCircleFadeCtrl!;
            string t = (_vfx.trackOutline!.Enabled || maxY > 4f ? $"O{maxY:0}" : "")
                + (minSize < restSize - 1e-4f ? $"z{MathF.Round(minSize / restSize * 100f):0}" : "")
                + (edges && maxTravel > 0.5f ? $"e{maxTravel:0}" : "")
                + (circle.SceneObject.IsActiveSelf ? (_vfx.vfxValue_31_101_isBlack ? "B" : "o") : "")
                + (_vfx.frostedGlassGo!.IsActiveSelf ? "G" : "");
            tokens.Add(t.Length == 0 ? "-" : t);
        }
        return string.Join(" ", tokens);
    }

    [Theory]
    // On before the chain, off half a beat before bar index 0 of the next bar: the ending plays there.
    [InlineData("-0.5,31,1\n0,6,44\n3.5,31,-1", "O10 O7 O8 O7 -")]
    [InlineData("-0.5,31,11\n0,6,44\n3.5,31,-11", "z97 z99 z98 z99 z97")]
    [InlineData("-0.5,31,12\n0,6,44\n3.5,31,-12", "z97 - z98 - z97")]
    [InlineData("-0.5,31,13\n0,6,44\n3.5,31,-13", "z97 - - - z97")]
    [InlineData("-0.5,31,101\n0,6,44\n3.5,31,-101", "B o o o -")]
    [InlineData("-0.5,31,102\n0,6,44\n3.5,31,-102", "- G G G -")]
    // In 3/4 the glass shows on beats 2 and 3 of every bar.
    [InlineData("-0.5,31,102\n0,6,34", "- G G - G")]
    // Event 31 with 0 ends everything at once: the open circle closes and opens before it hides.
    [InlineData("-0.5,31,101\n0,6,44\n1.25,31,0", "B o - - -")]
    // The zoom's ending is a semi-strong then a strong pulse; the glass flickers and ends off.
    [InlineData("-0.5,31,11\n-0.5,31,102\n0,6,44\n2.25,31,0", "z97 z99G z97G - -")]
    public void Each_effect_follows_the_metronome_while_on_and_plays_its_ending_when_switched_off(string events, string expected)
    {
        Build(events);
        Assert.Equal(expected, Trace(5));
        Assert.Empty(_rig.Ac.endingVfx_31);
        Assert.Equal(Rest, _cam.Size);
        Assert.DoesNotContain(GameplayVfxControl.InvalidCodeWarning, Log.Texts);
    }

    [Theory]
    [InlineData(true, false, 5.4f, "z97e60 z99e30 z98e40 z99e30")]
    // The option off, or the camera between presets: the edges still flash, the camera is left alone.
    [InlineData(false, false, 5.4f, "e60 e30 e40 e30")]
    [InlineData(true, true, 5.4f, "e60 e30 e40 e30")]
    // With the shell present its preset size is where each pulse starts and ends.
    [InlineData(true, false, 6f, "z97e60 z99e30 z98e40 z99e30")]
    public void Zoom_pulses_follow_the_beat_strength_and_the_camera_effect_option(bool cameraFx, bool moving, float preset, string expected)
    {
        Build("-0.5,31,11\n0,6,44");
        _rig.Dm.isCameraFxOn = cameraFx;
        if (moving || preset != Rest)
        {
            var shell = new SceneObject("Shell");
            shell.SetActive(false);
            var gm = shell.AddComponent<GeneralManager>();
            (gm.mainCamera, gm.currCameraSize, gm.cameraMoving) = (_cam, preset, moving);
            GeneralManager.gManager = gm;
            _cam.Size = preset;
        }
        Assert.Equal(expected, Trace(4, preset, edges: true));
        Assert.Equal(preset, _cam.Size);
        // The bottom edge mirrors the top one.
        Assert.Equal(-_vfx.edgeFlashTopGt!.posB.Y, _vfx.edgeFlashBottomGt!.posB.Y);
        Assert.Equal(-_vfx.edgeFlashTopGt.Transform.LocalPosition.Y, _vfx.edgeFlashBottomGt.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Full_focus_switches_the_outline_on_and_off_without_an_ending()
    {
        Build("0,6,44");
        var nc = _rig.Nc;
        nc.currentFocus = nc.maxFocus - 10;
        nc.ApplyFocusChange(10);
        Assert.Equal(new[] { 1 }, _rig.Ac.activeVfx_31);
        Assert.True(_vfx.trackOutline!.Enabled);
        Assert.Equal("O10 O7", Trace(2));

        nc.ApplyFocusChange(-1);
        Assert.Empty(_rig.Ac.activeVfx_31);
        Assert.Empty(_rig.Ac.endingVfx_31);
        Assert.False(_vfx.trackOutline.Enabled);
        Assert.Equal("-", Trace(1, from: 2));
    }

    [Theory]
    // A time signature counts as strong; codes past the table still switch the outline on, without a pulse.
    [InlineData(44, 10f)]
    [InlineData(0, 10f)]
    [InlineData(-1, 8f)]
    [InlineData(-2, 7f)]
    [InlineData(-3, 4f)]
    public void The_outline_peaks_by_metronome_strength(int metronomeCode, float peak)
    {
        EquipBare();
        _vfx.MetronomeDrivenVfxHandler(1, metronomeCode, 0, false);
        float max = 0f;
        for (int f = 0; f < 12; f++)
        {
            _host.Step();
            max = MathF.Max(max, _vfx.trackOutline!.Distance.Y);
        }
        Assert.True(_vfx.trackOutline!.Enabled);
        Assert.Equal(peak, max, 3);
        Assert.Equal(4f, _vfx.trackOutline.Distance.Y, 3);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-101)]
    [InlineData(0)]
    public void An_unknown_effect_code_is_logged_and_changes_nothing(int code)
    {
        EquipBare();
        int before = Log.Count(GameplayVfxControl.InvalidCodeWarning);
        _vfx.MetronomeDrivenVfxHandler(code, 0, 0, false);
        _vfx.MetronomeDrivenVfxHandler(code, 0, 1, true);
        _host.Step(3);
        Assert.Equal(before + 2, Log.Count(GameplayVfxControl.InvalidCodeWarning));
        Assert.False(_vfx.trackOutline!.Enabled);
        Assert.False(_vfx.blackCircleFadeCtrl!.SceneObject.IsActiveSelf || _vfx.frostedGlassGo!.IsActiveSelf);
        Assert.Equal(Rest, _cam.Size);
    }

    private void EquipBare()
    {
        _rig = RollRig.Build(_host, RollRig.Piece(Tempo120, ""));
        (_vfx, _cam) = _host.Build(() =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            return (BeatFxScene.Equip(_rig.Kb, _rig.Nc, cam), cam);
        });
    }

    [Fact]
    public void Ending_everything_without_an_accompanist_does_nothing()
    {
        EquipBare();
        _vfx.trackOutline!.Enabled = true;
        _rig.Kb.currAC = null;
        _vfx.EndAllVfxNow_31();
        _vfx.ClearAllVfx();
        Assert.True(_vfx.trackOutline.Enabled);
    }
}
