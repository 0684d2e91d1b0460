using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

public partial class GeneralManager
{
    // ---- volumes ----

    public AudioGroup? amgBgm;
    public AudioGroup? amgSfx;

    /// <summary>The four volumes as linear gains; their minimum stays above 0.</summary>
    public Slider? melodySlider;
    public Slider? accompSlider;
    public Slider? bgmSlider;
    public Slider? sfxSlider;

    /// <summary>The volumes in decibels.</summary>
    public Text? melodyFaderText;
    public Text? accompFaderText;
    public Text? bgmFaderText;
    public Text? sfxFaderText;

    // ---- language ----

    /// <summary>Language codes of the string table in menu order, and their display names (same length).</summary>
    public string[] langCodeList = Array.Empty<string>();
    public string[] langNameList = Array.Empty<string>();
    public string currLangCode = "";
    public Text? currLangTextInFtue;
    public Text? currLangTextInTitle;
    public Text? currLangTextInGame;

    /// <summary>Dialogue texts that shrink to fit in every language but the first.</summary>
    public Text? inGameDialogText;
    public Text? concertHallDialogText;

    public bool withNameRandomizer;

    /// <summary>The panel of the player-name field, which the first story movement opens.</summary>
    public SceneObject? nameFieldPanel;

    /// <summary>Opens the player-name panel (the story calls it by name).</summary>
    public void ShowNameField()
    {
        if (!nameFieldPanel.Exists())
        {
            Log.Warning("No player-name field to show");
            return;
        }
        nameFieldPanel!.SetActive(true);
        nameFieldPanel.MoveToEnd();
    }
    public bool isTestMode;
    public Text? testModeText;

    // Without a data manager the index is kept here.
    private int _langIndexWithoutData;

    private int CurrLangIndex
    {
        get => DataManager.dManager?.currLangIndex ?? _langIndexWithoutData;
        set
        {
            if (DataManager.dManager is { } dm)
            {
                dm.currLangIndex = value;
            }
            else
            {
                _langIndexWithoutData = value;
            }
        }
    }

    public void SetMelodyGroupVolume(float sliderValue) => SetGroupVolume("MelodyVol", sliderValue, melodyFaderText);

    public void SetAccompGroupVolume(float sliderValue) => SetGroupVolume("AccompVol", sliderValue, accompFaderText);

    public void SetBgmGroupVolume(float sliderValue) => SetGroupVolume("BgmVol", sliderValue, bgmFaderText);

    public void SetSfxGroupVolume(float sliderValue) => SetGroupVolume("SfxVol", sliderValue, sfxFaderText);

    /// <summary>The setter of one volume slider's group, by slider.</summary>
    public void SetGroupVolume(VolumeSlider slider, float sliderValue)
    {
        switch (slider)
        {
            case VolumeSlider.Melody: SetMelodyGroupVolume(sliderValue); break;
            case VolumeSlider.Accomp: SetAccompGroupVolume(sliderValue); break;
            case VolumeSlider.Bgm: SetBgmGroupVolume(sliderValue); break;
            default: SetSfxGroupVolume(sliderValue); break;
        }
    }

    /// <summary>Decibels of a linear slider value, in single precision.</summary>
    public static float VolumeDecibels(float sliderValue) => 20f * MathF.Log10(sliderValue);

    /// <summary>The label of a decibel value: rounded to one decimal, halves to even.</summary>
    public static string DecibelLabel(float decibels) => NumberText.G7(MathF.Round(decibels, 1, MidpointRounding.ToEven));

    private static void SetGroupVolume(string parameter, float sliderValue, Text? label)
    {
        float db = VolumeDecibels(sliderValue);
        AudioMixer.SetParameter(parameter, db);
        if (label.Exists())
        {
            label!.Value = DecibelLabel(db);
        }
    }

    /// <summary>Hands the music and sound-effect groups to the story package's music manager, when there is one.</summary>
    public void AssignStoryMusicAmg()
    {
        if (MusicManager.Instance is { } mm)
        {
            mm.SetMusicGroup(amgBgm);
            mm.SetSfxGroup(amgSfx);
        }
    }

    // ---- language ----

    /// <summary>Selects a language by index: stored, selected in the string table, its flowchart block run, labels refreshed.</summary>
    /// <summary>An index outside the list is logged and the language stays as it is (the stored index with it).</summary>
    public void SetLanguage(int newLangNumber)
    {
        if (newLangNumber < 0 || newLangNumber >= langCodeList.Length)
        {
            Log.Warning($"Language index {newLangNumber} is not in the language list of {langCodeList.Length}");
            return;
        }
        CurrLangIndex = newLangNumber;
        ApplyCurrentLanguage();
    }

    public void NextLanguage()
    {
        int n = langCodeList.Length;
        int i = CurrLangIndex + 1;
        CurrLangIndex = i >= n ? 0 : i;
        ApplyCurrentLanguage();
    }

    public void PreviousLanguage()
    {
        int i = CurrLangIndex - 1;
        CurrLangIndex = i < 0 ? Math.Max(0, langCodeList.Length - 1) : i;
        ApplyCurrentLanguage();
    }

    public void UpdateCurrLangText()
    {
        int i = CurrLangIndex;
        string name = i >= 0 && i < langNameList.Length ? langNameList[i] : "";
        foreach (var label in new[] { currLangTextInFtue, currLangTextInTitle, currLangTextInGame })
        {
            if (label.Exists())
            {
                label!.Value = name;
            }
        }
    }

    public void CheckCurrLanguageForBestFit()
    {
        bool shrink = CurrLangIndex != 0;
        foreach (var text in new[] { inGameDialogText, concertHallDialogText })
        {
            if (text.Exists())
            {
                text!.ShrinkToFit = shrink;
            }
        }
    }

    private void ApplyCurrentLanguage()
    {
        int i = CurrLangIndex;
        if (i < 0 || i >= langCodeList.Length)
        {
            Log.Warning($"Language index {i} is not in the language list of {langCodeList.Length}");
            return;
        }
        currLangCode = langCodeList[i];
        m_translationEngine?.SelectLanguage(currLangCode);
        langFC?.ExecuteBlock(currLangCode);
        UpdateCurrLangText();
        CheckCurrLanguageForBestFit();
        // Key names are written by code, not by key, so the table's switch does not reach them.
        NoteChecker.nChecker?.UpdateBindingDisplayElsewhere();
    }
}
