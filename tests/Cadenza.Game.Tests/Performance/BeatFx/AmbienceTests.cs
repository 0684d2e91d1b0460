/*
 * Checks the decoration around the performance: note-name pop-ups, the drifting star field, the
 * audio visualiser and objects that destroy themselves. The pop-up tests equip a RollRig with the
 * beat effects and call NoteChecker directly; the others build just the object they need on the
 * bare host. Changes over time are seen by stepping the host past a known duration and reading
 * transforms, colours or IsAlive. The last test loads the play-test stage to show that the same
 * pieces are wired up there.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.BeatFx;

[Collection("Engine")]
public sealed class AmbienceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own host, and
    /// Dispose ends it even when an assertion fails.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// The effects go on after the roll is built, because Equip needs its keyboard and note
    /// checker.
    /// </summary>
    private RollRig Equipped()
    {
        var rig = RollRig.Build(_host, RollRig.Piece("-4,1,,,120\n", ""));
        _host.Build(() => BeatFxScene.Equip(rig.Kb, rig.Nc, new SceneObject("Camera").AddComponent<Camera>()));
        return rig;
    }

    /// <summary>
    /// A destroyed pop-up may still be among the children, so only living ones count.
    /// </summary>
    private static List<SceneObject> Popups(SceneObject parent) =>
        parent.Children.Where(c => c.IsAlive && c.GetComponent<NoteNameDisplayControl>() is not null).ToList();

    /// <summary>
    /// Gives file name and folder as one text, such as Reg_1@Style1, so a single comparison covers
    /// both picture and style. It is null when the image has no sprite or no texture path.
    /// </summary>
    private static string? Picture(SceneObject popup) =>
        popup.GetComponentInTree<SpriteVisual>(includeInactive: true)?.Sprite?.TexturePath is { } p ? Path.GetFileNameWithoutExtension(p) + "@" + Path.GetFileName(Path.GetDirectoryName(p)) : null;

    /// <summary>
    /// The picture number is the pitch modulo 7, brought into 0 to 6: 8 gives 1 and -15 gives 6. In
    /// C# -15 % 7 is -1, which would be no valid index, so negative pitches need the correction.
    /// Chords share the Reg and Sha pictures of single notes.
    /// </summary>
    [Theory]
    [InlineData(1, NoteChecker.typeRegularLega, 8, "Reg_1@Style1")]
    [InlineData(0, NoteChecker.typeRegularLega, 8, "Reg_1@Style0")]
    [InlineData(1, NoteChecker.typeRegAutoStart, 14, "Reg_0@Style1")]
    [InlineData(1, NoteChecker.typeChordLega, -1, "Reg_6@Style1")]
    [InlineData(1, NoteChecker.typeSharpLega, 9, "Sha_2@Style1")]
    [InlineData(0, NoteChecker.typeShaAutoStart, -7, "Sha_0@Style0")]
    [InlineData(1, NoteChecker.typeChordShaLega, -15, "Sha_6@Style1")]
    // Staccato, arpeggio and chord-staccato hits keep the template's own (blank) image.
    [InlineData(1, NoteChecker.typeRegularStac, 8, null)]
    [InlineData(1, NoteChecker.typeChordUp, 8, null)]
    [InlineData(1, NoteChecker.typeChordShaStac, 8, null)]
    public void A_hit_pops_up_the_note_name_of_the_player_s_style_with_a_non_negative_index(int style, int type, int pitch, string? expected)
    {
        var rig = Equipped();
        rig.Dm.currNoteNameType = style;
        var note = _host.Build(() => new SceneObject("Note").AddComponent<NoteControl>());
        (note.type, note.pitch) = (type, pitch);
        // ShowNoteName takes type and pitch from the checker's current note, so this has to be set
        // before the call.
        rig.Nc.currNoteControl = note;

        rig.Nc.ShowNoteName();

        var popup = Assert.Single(Popups(rig.Nc.SceneObject));
        Assert.Equal(expected, Picture(popup));
        Assert.Equal(BeatFxSceneValues.nndOffset, popup.Transform.LocalPosition);
    }

    /// <summary>
    /// The pop-up first rises to its full height and scale, then fades, and is destroyed at the end
    /// of the fade. The small extra times make sure that a phase is over even when its end falls
    /// between two frames.
    /// </summary>
    [Fact]
    public void The_pop_up_rises_fades_and_goes_and_percussion_shows_none()
    {
        var rig = Equipped();
        var note = _host.Build(() => new SceneObject("Note").AddComponent<NoteControl>());
        (note.type, note.pitch) = (NoteChecker.typeRegularLega, 3);
        rig.Nc.currNoteControl = note;
        rig.Nc.ShowNoteName();
        var popup = Popups(rig.Nc.SceneObject).Single();
        var image = popup.GetComponentInTree<SpriteVisual>()!;

        _host.StepSeconds(BeatFxSceneValues.NoteNameShowUpDuration + 0.02);
        Assert.Equal(BeatFxSceneValues.NoteNameShowUpPos.Y, image.Transform.LocalPosition.Y, 2);
        Assert.Equal(BeatFxSceneValues.NoteNameScale, image.Transform.LocalScale.X, 3);
        _host.StepSeconds(BeatFxSceneValues.NoteNameHideDuration * 0.5);
        Assert.InRange(image.Color.A, 0.05f, 0.95f);
        _host.StepSeconds(BeatFxSceneValues.NoteNameHideDuration * 0.5 + 0.05);
        Assert.False(popup.IsAlive);

        // The two calls place their pop-ups under different parents, the checker and the note, so
        // both are searched.
        rig.Kb.currInst = KeyboardControl.Instrument.Percussion;
        rig.Nc.ShowNoteName();
        rig.Nc.ShowNoteNameForAuto(NoteChecker.typeRegAuto, 3, note.Transform);
        Assert.Empty(Popups(rig.Nc.SceneObject));
        Assert.Empty(Popups(note.SceneObject));
    }

    /// <summary>
    /// These pictures follow the same modulo rule: 9 gives 2 and -2 gives 5. The pop-up is a child
    /// of the note at offset zero, so it travels along with it. A type that is not an auto member
    /// still gets a pop-up, but with no picture.
    /// </summary>
    [Theory]
    [InlineData(NoteChecker.typeRegAuto, 9, "Reg_2@Style1")]
    [InlineData(NoteChecker.typeRegAutoEnd, 7, "Reg_0@Style1")]
    [InlineData(NoteChecker.typeShaAuto, -2, "Sha_5@Style1")]
    [InlineData(NoteChecker.typeShaAutoEnd, 1, "Sha_1@Style1")]
    // The auto pop-up names only auto members.
    [InlineData(NoteChecker.typeRegularLega, 1, null)]
    public void An_auto_member_s_pop_up_sits_on_the_note(int type, int pitch, string? expected)
    {
        var rig = Equipped();
        var note = _host.Build(() => new SceneObject("Auto Note").AddComponent<NoteControl>());
        rig.Nc.ShowNoteNameForAuto(type, pitch, note.Transform);
        var popup = Assert.Single(Popups(note.SceneObject));
        Assert.Equal(expected, Picture(popup));
        Assert.Equal(Vector3.Zero, popup.Transform.LocalPosition);
        Assert.Empty(Popups(rig.Nc.SceneObject));
    }

    // ---- star field ----

    private StarsPanningControl StarField(int pool, int starts, Vector3 at)
    {
        // Builds a field of stripes 2 units apart that drift left at 2 units a second and are
        // disposed of at x -1. The object stays inactive while its fields are filled, because the
        // control lays out its stripes from them once it is active.
        return _host.Build(() =>
        {
            var o = new SceneObject("Stars");
            o.SetActive(false);
            o.Transform.Position = at;
            var f = o.AddComponent<StarsPanningControl>();
            f.starsStripe = Enumerable.Range(0, pool).Select(i =>
            {
                var t = Templates.CreateRoot("Stripe" + i);
                t.AddComponent<StripeInfoContainer>();
                return (SceneObject?)t;
            }).ToArray();
            f.startPos = Enumerable.Range(0, starts).Select(i => new Vector3(2f * i, 0f, 0f)).ToArray();
            f.newStripePosOnRight = new Vector3(2f * starts, 0f, 0f);
            f.disposalBorderX = -1f;
            f.stripeSpeed = 2f;
            o.SetActive(true);
            return f;
        });
    }

    private static List<StripeInfoContainer> Stripes(StarsPanningControl f) => f.SceneObject.Children
        .Where(c => c.IsAlive).Select(c => c.GetComponent<StripeInfoContainer>()!).ToList();

    /// <summary>
    /// Three start positions and the one on the right use up all four stripes. When the leftmost
    /// leaves, its index is the only one free, so the stripe that enters on the right has to carry
    /// it.
    /// </summary>
    [Fact]
    public void With_one_stripe_to_spare_the_stripe_that_leaves_is_the_one_that_re_enters()
    {
        var field = StarField(pool: 4, starts: 3, at: new Vector3(0.5f, 0f, 0f));
        _host.Step();
        var first = Stripes(field);
        Assert.Equal(4, first.Count);
        Assert.Equal(new[] { 0, 1, 2, 3 }, field.onScreenIndexList.Order());
        // The start positions plus the control's own, kept as local numbers.
        Assert.Equal(new[] { 0.5f, 2.5f, 4.5f, 6.5f }, first.Select(s => s.Transform.LocalPosition.X).Order().Select(x => MathF.Round(x, 1)));
        int leaving = first.OrderBy(s => s.Transform.Position.X).First().stripeIndex;

        Assert.True(_host.StepUntil(() => !first[0].IsAlive || first.Any(s => !s.IsAlive), 600));
        var now = Stripes(field);
        Assert.Equal(4, now.Count);
        var entered = now.Single(s => !first.Contains(s));
        Assert.Equal(leaving, entered.stripeIndex);
        // Compared to one decimal, because the new stripe may already have drifted by a frame.
        Assert.Equal(6.5f, entered.Transform.LocalPosition.X, 1);
        Assert.Equal((2f, -1f), (entered.speed, entered.disposalBorderX));
    }

    /// <summary>
    /// Both stripes are taken by the start positions, so there is none left for the right-hand
    /// side. The direct call has to return without making one, as no unused index can be found.
    /// </summary>
    [Fact]
    public void With_every_stripe_on_screen_no_new_one_is_made()
    {
        var field = StarField(pool: 2, starts: 2, at: Vector3.Zero);
        _host.Step();
        Assert.Equal(2, Stripes(field).Count);
        field.GenerateNewStripeOnRight();
        Assert.Equal(2, Stripes(field).Count);
    }

    // ---- audio visualiser ----

    [Theory]
    [InlineData(0, 64, 0f)]
    [InlineData(16, 64, 0.75f)]
    [InlineData(32, 64, 1f)]
    [InlineData(48, 64, 0.75f)]
    [InlineData(5, 0, 0f)]
    public void The_output_ring_weighs_bars_by_a_parabola(int i, int count, float weight) =>
        Assert.Equal(weight, AudioVisualizer.OutputWeight(i, count), 4);

    /// <summary>
    /// Each bin holds its own number, so the sums show which bins were used: 2 to 3, 4 to 7, then 8
    /// to 15. The spectrum ends at bin 11, so the third band adds just 8 to 11, and the fourth,
    /// from bin 16 on, is 0.
    /// </summary>
    [Fact]
    public void Bands_sum_doubling_runs_of_bins_from_bin_two_and_a_short_spectrum_counts_as_silence()
    {
        var spectrum = Enumerable.Range(0, 12).Select(k => (float)k).ToArray();
        var bands = new float[4];
        AudioVisualizer.MakeFrequencyBands(spectrum, bands);
        Assert.Equal(new[] { 2f + 3f, 4f + 5f + 6f + 7f, 8f + 9f + 10f + 11f, 0f }, bands);
    }

    [Fact]
    public void The_visualiser_reads_the_spectrum_and_the_samples_of_what_plays()
    {
        // The test does not use Equipped, so the templates have to be registered before one can be
        // spawned.
        BeatFxScene.RegisterTemplates();
        // A tone in bin 40 of 512: band 4 (bins 32 to 63).
        double hz = 40 * 44100.0 / 1024;
        var tone = Enumerable.Range(0, 44100).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / 44100))).ToArray();
        var (vis, src) = _host.Build(() =>
        {
            var v = SceneObject.Spawn(Templates.Get(BeatFxScene.AudioVisualizer)!, Vector3.Zero).GetComponent<AudioVisualizer>()!;
            var s = new SceneObject("Music").AddComponent<AudioSource>();
            s.Clip = AudioClip.FromSamples(tone, 1, 44100, "tone");
            return (v, s);
        });
        _host.Step();
        // Before anything plays, the bars rest at their smallest width of 1.2. They are stacked
        // 1.2 apart with half a bar of offset, so bar 3 sits at 3 * 1.2 + 0.6 = 4.2 above its
        // parent.
        Assert.Equal(8, vis.spectrumBar.Length);
        Assert.All(vis.spectrumBar, b => Assert.Equal(1.2f, b!.Transform.LocalScale.X, 3));
        Assert.Equal("SpectrumBar_3", vis.spectrumBar[3]!.Name);
        Assert.Equal(vis.spectrumBarParent!.Position.Y + 1.2f * 3 + 0.6f, vis.spectrumBar[3]!.Transform.Position.Y, 3);
        Assert.Equal("OutputBar_0", vis.outputBar[0]!.Name);
        Assert.All(vis.outputBar, b => Assert.Equal(6f, new Vector2(b!.Transform.LocalPosition.X, b.Transform.LocalPosition.Z).Length(), 2));

        src.Play();
        _host.Step(10);
        // The tone must peak in the same band in the raw values and in the bar widths, which also
        // stay between 1.2 and 9.6.
        Assert.Equal(4, Array.IndexOf(vis.freqBand, vis.freqBand.Max()));
        var widths = vis.spectrumBar.Select(b => b!.Transform.LocalScale.X).ToArray();
        Assert.Equal(4, Array.IndexOf(widths, widths.Max()));
        Assert.All(widths, w => Assert.InRange(w, 1.2f, 9.6f));
        // Bar 0 has weight 0 in the parabola, so it keeps its resting height of 0.1 whatever
        // plays, while bars further round the ring move.
        Assert.Equal(0.1f, vis.outputBar[0]!.Transform.LocalScale.Y, 4);
        Assert.Contains(vis.outputBar, b => MathF.Abs(b!.Transform.LocalScale.Y - 0.1f) > 0.05f);
        Assert.Contains(vis.samples, s => MathF.Abs(s) > 0.1f);
    }

    [Fact]
    public void The_ring_turns_about_the_vertical_axis()
    {
        BeatFxScene.RegisterTemplates();
        var vis = _host.Build(() => SceneObject.Spawn(Templates.Get(BeatFxScene.AudioVisualizer)!, Vector3.Zero).GetComponent<AudioVisualizer>()!);
        _host.Step();
        var start = vis.outputBarParent!.Rotation;
        _host.StepSeconds(1.0);
        // The angle between two rotations is 2 * acos(|dot|). The absolute value is needed because
        // q and -q are the same rotation, and the limit of 1 because rounding could push the dot
        // product above it and make acos return NaN.
        float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(start, vis.outputBarParent.Rotation)))) * 180f / MathF.PI;
        Assert.Equal(10f, turned, 0);
    }

    // ---- one-shot objects ----

    [Theory]
    [InlineData(true, 1.3)]
    [InlineData(false, 1.0)]
    public void One_shot_objects_destroy_themselves_after_their_lifetime(bool particles, double life)
    {
        // The lifetime of a burst is its duration plus the longest particle lifetime, 0.5 + 0.8 =
        // 1.3 s, so the last particle can finish. PlayOnActivation is off, so it is
        // OneTimeParticleControl that starts the particles.
        var o = _host.Build(() =>
        {
            var obj = new SceneObject("Burst");
            if (particles)
            {
                var ps = obj.AddComponent<Particles>();
                (ps.PlayOnActivation, ps.Loop, ps.Duration, ps.StartLifetime) = (false, false, 0.5f, new FloatRange(0.2f, 0.8f));
                obj.AddComponent<OneTimeParticleControl>();
            }
            else
            {
                obj.AddComponent<GeneralDelayedDestroy>();
            }
            return obj;
        });
        _host.Step();
        if (particles)
        {
            Assert.True(o.GetComponent<Particles>()!.IsPlaying);
            Assert.Equal((float)life, o.GetComponent<OneTimeParticleControl>()!.lifeTime, 4);
        }
        // Checks both sides of the limit: alive 0.1 s before the end and gone 0.05 s after it.
        _host.StepSeconds(life - 0.1);
        Assert.True(o.IsAlive);
        _host.StepSeconds(0.15);
        Assert.False(o.IsAlive);
    }

    /// <summary>
    /// Goes through the real startup and scene load instead of a rig. The two nndAsset entries
    /// match the two name styles, and the outline starts switched off. PtcSmall carries
    /// OneTimeParticleControl, without which its bursts would stay in the scene.
    /// </summary>
    [Fact]
    public void The_play_test_stage_wears_the_beat_effects_and_note_names()
    {
        Cadenza.Game.Scenes.GameStartup.Install(_host);
        PlayTestScene.Register();
        Assert.True(_host.Load(PlayTestScene.Name));
        _host.StepSeconds(0.5);
        var nc = NoteChecker.nChecker!;
        Assert.True(nc.currVfxControl.Exists());
        Assert.False(nc.currVfxControl!.trackOutline!.Enabled);
        Assert.Equal(2, nc.nndAsset.Length);
        Assert.NotNull(Templates.Get("Prefabs/Judge/PtcSmall")!.GetComponent<OneTimeParticleControl>());
    }
}
