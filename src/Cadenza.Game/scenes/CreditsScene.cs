/*
 * Registers a scene that shows the credit pages through a vertical swipe pager. Register has to
 * run before the scene is opened by name; Build then makes the camera and puts the pager and the
 * display on one object. The display gets the pages as plain arrays and needs no link back to this
 * class.
 */
using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>"Credits": the credits roll on a dark stage, centred on the screen.</summary>
public static class CreditsScene
{
    public const string Name = "Credits";

    /// <summary>The credit pages in order: a picture and the text over it.</summary>
    public static readonly (string Picture, string Caption)[] Pages =
    {
        ("Art/Portraits/Portrait_10_Sil.png", "Cadenza\nA conservatory story"),
        ("Art/Portraits/Portrait_1.png", "Clara Voss\nViolin"),
        ("Art/Portraits/Portrait_2.png", "Milo Hart\nCello"),
        ("Art/Portraits/Portrait_10.png", "The Improviser\nwho plays behind the mask"),
        ("Art/Portraits/Portrait_1_Sil.png",
            "Music arranged from\npublic-domain melodies\nBeethoven · Petzold · Vivaldi\nPachelbel · Saint-Saëns · traditional"),
        ("Art/Portraits/Portrait_2_Sil.png", "Text set in WenQuanYi Micro Hei\n(Apache-2.0)"),
        ("Art/Portraits/Portrait_10_Sil.png", "Thank you for playing"),
    };

    public static void Register() => SceneManager.Register(Name, Build);

    private static IEnumerable Build(SceneBuild build)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Size = 5.4f;
        cam.Background = PerformanceSceneValues.Stage;

        var credits = new SceneObject("Credits");
        credits.AddComponent<SwipePager>().Vertical = true;
        var display = credits.AddComponent<CreditsDisplay>();
        // Pictures and captions travel in separate arrays matched by index, so both must be taken
        // from Pages in the same order.
        display.img = Pages.Select(p => Content.Load<Sprite>(p.Picture)).ToArray();
        display.captions = Pages.Select(p => (string?)p.Caption).ToArray();
        // There is nothing to wait for, but this statement is what makes the method an iterator.
        yield break;
    }
}
