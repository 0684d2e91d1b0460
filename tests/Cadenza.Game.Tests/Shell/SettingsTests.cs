/*
 * Checks the language and volume settings of the general manager. Language tests call SetLanguage
 * or the next and previous steps, then compare the saved index, the code, the on-screen names and
 * the translated labels. Volume tests set a fader value, directly or through its slider, and read
 * the result back from the audio mixer and the fader's text. Each test loads its own main scene,
 * and no state is carried from one to the next through a shared folder.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which these need because the log and the
/// audio mixer are static and shared by the kits.
/// </summary>
[Collection("Engine")]
public sealed class SettingsTests
{
    [Fact]
    public void Languages_wrap_run_their_block_and_translate_the_labels_again()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        // "en" stands at both ends so that a wrap must go by index and not by code. From 2, next
        // wraps to 0; from 0, previous wraps to 2, and the names tell the two apart.
        gm.langCodeList = new[] { "en", "zh-CN", "en" };
        gm.langNameList = new[] { "English", "简体中文", "English (again)" };
        var header = kit.Label("Options Panel/Header");
        var lang = gm.langFC!;

        gm.SetLanguage(2);
        gm.NextLanguage();
        Assert.Equal((0, "en", "English"), (kit.Dm.currLangIndex, gm.currLangCode, gm.currLangTextInTitle!.Value));
        gm.PreviousLanguage();
        Assert.Equal((2, "English (again)"), (kit.Dm.currLangIndex, gm.currLangTextInFtue!.Value));
        gm.PreviousLanguage();
        // The flowchart variable must follow the language as well, since it is separate from the
        // manager's own code field.
        Assert.Equal((1, "zh-CN", "zh-CN"), (kit.Dm.currLangIndex, gm.currLangCode, lang.GetStringVariable("currLang")));
        Assert.Equal("设置", header.Value);
        Assert.Equal("简体中文", gm.currLangTextInTitle.Value);
        gm.NextLanguage();
        Assert.Equal(("en", "Options"), (lang.GetStringVariable("currLang"), header.Value));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Dialogue_texts_shrink_to_fit_except_in_the_first_language(int language, bool shrink)
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        gm.inGameDialogText = new SceneObject("Dialog").AddComponent<Text>();
        gm.concertHallDialogText = new SceneObject("Hall Dialog").AddComponent<Text>();
        // Both texts start with the opposite of the expected value, so the test passes only if
        // SetLanguage really writes them.
        gm.inGameDialogText.ShrinkToFit = gm.concertHallDialogText.ShrinkToFit = !shrink;
        gm.SetLanguage(language);
        Assert.Equal((shrink, shrink), (gm.inGameDialogText.ShrinkToFit, gm.concertHallDialogText.ShrinkToFit));
    }

    [Fact]
    public void A_language_index_outside_the_list_is_logged_and_leaves_the_language_and_its_index()
    {
        using var kit = new MainSceneKit();
        kit.Gm.SetLanguage(1);
        // The scene's list has two languages, so 0 and 1 are valid. 7 lies past the end and -1
        // before the start, and both must leave index 1 and its name in place.
        foreach (int bad in new[] { 7, -1 })
        {
            kit.Gm.SetLanguage(bad);
            Assert.True(Log.Contains($"Language index {bad} is not in the language list of 2"));
            Assert.Equal(1, kit.Dm.currLangIndex);
            Assert.Equal("简体中文", kit.Gm.currLangTextInFtue!.Value);
        }
    }

    /// <summary>
    /// Decibels are 20 * log10 of the slider value: 0.5 gives -6.0206 and 0.25 gives -12.0412. The
    /// label rounds to one decimal and drops a trailing zero, so -12.0412 reads "-12" while
    /// -10.4576 reads "-10.5".
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, "0")]
    [InlineData(0.5f, -6.0206f, "-6")]
    [InlineData(0.25f, -12.0412f, "-12")]
    [InlineData(0.3f, -10.4576f, "-10.5")]
    public void Volumes_set_decibels_and_their_label(float slider, float db, string label)
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        var setters = new (Action<float> Set, string Parameter, Text? Label)[]
        {
            (gm.SetMelodyGroupVolume, "MelodyVol", gm.melodyFaderText),
            (gm.SetAccompGroupVolume, "AccompVol", gm.accompFaderText),
            (gm.SetBgmGroupVolume, "BgmVol", gm.bgmFaderText),
            (gm.SetSfxGroupVolume, "SfxVol", gm.sfxFaderText),
        };
        foreach (var (set, parameter, text) in setters)
        {
            set(slider);
            Assert.True(AudioMixer.GetParameter(parameter, out float got));
            Assert.Equal(db, got, 3);
            Assert.Equal(label, text!.Value);
        }
    }

    [Fact]
    public void Moving_a_slider_sets_its_volume()
    {
        using var kit = new MainSceneKit();
        // Setting the value alone must run the slider's handler. The untouched melody fader shows
        // that only the matching group changes.
        kit.Gm.sfxSlider!.Value = 0.5f;
        Assert.Equal("-6", kit.Gm.sfxFaderText!.Value);
        Assert.Equal("0", kit.Gm.melodyFaderText!.Value);
    }
}
