using System.Numerics;
using Velmoran.Content;
using Velmoran.Game;
using Velmoran.Geo;
using Velmoran.Photo;

namespace Velmoran.Tests.Photo;

/// <summary>
/// A small game scene for the photo tests: the real game map manager, interaction panel, details panel and the
/// photo part, with markers at fixed scene positions along +Z and a plain camera that the test turns and moves.
/// </summary>
internal sealed class PhotoGameScene : IDisposable
{
    public required HeadlessHost Host { get; init; }
    public required GameMapManager Game { get; init; }
    public required PhotoGameUi.Parts Photo { get; init; }
    public required SceneObject Camera { get; init; }
    public required SceneObject SuccessTitle { get; init; }
    public required SceneObject TryAgainTitle { get; init; }
    public required SceneObject Characters { get; init; }

    public TakePhoto Taker => Photo.TakePhoto;

    /// <summary>Markers 100 m apart along +Z (the first at 100), each with a character standing at it.</summary>
    public static PhotoGameScene Create(string[] ids, RuntimeOptions? options = null, Action<PhotoGameScene>? adjust = null, bool debugMode = false)
    {
        var json = new System.Text.StringBuilder("{");
        for (int i = 0; i < ids.Length; i++)
        {
            if (i > 0) json.Append(',');
            json.Append(System.Globalization.CultureInfo.InvariantCulture, $"\"m{i}\":{{\"id\":\"{ids[i]}\",\"marker_type\":\"ghost\",\"lonLat\":[1,1],\"sceneX\":0.5,\"sceneZ\":{(i + 1) * 100},");
            json.Append(System.Globalization.CultureInfo.InvariantCulture, $"\"popupHeading\":{{\"en\":\"Animal {ids[i]}\"}},\"popupText\":{{\"en\":\"About {ids[i]}\"}}}}");
        }
        json.Append('}');
        var host = new HeadlessHost(options ?? new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true });
        host.Settings.debugMode = debugMode;
        // The settings are made first, as any road into a game does, so the test's configuration is the one that stays;
        // this host has no resources, which their making says, and which is not what the tests look at.
        host.Settings.GetInstance();
        host.LogCapture.Clear();
        host.Settings.markersConfig = json.ToString();
        var resources = host.Runtime.Resources;
        if (!resources.HasTemplate("MarkerTemplate")) resources.RegisterTemplate("MarkerTemplate", _ => { });
        if (!resources.HasTemplate("JournalEntry")) resources.RegisterTemplate("JournalEntry", JournalEntry);

        GameMapManager? game = null;
        PhotoGameUi.Parts? parts = null;
        SceneObject? cam = null, success = null, tryAgain = null, characters = null;
        host.Runtime.SceneDirectory.Register("PhotoGame", scene =>
        {
            cam = scene.Create("ARCamera");
            cam.Add(new Camera { IsMain = true });
            cam.Transform.LocalPosition = new Vector3(0.5f, 1, -1000);   // far from every marker
            scene.Create("ARMapMarkers");
            characters = scene.Create("ARGameCharacters");
            for (int i = 0; i < ids.Length; i++)
            {
                var c = characters.CreateChild(ids[i]);
                c.Transform.LocalPosition = new Vector3(0.5f, 0, (i + 1) * 100);
                c.Add(new MeshRenderer { Mesh = Mesh.Sphere, Material = new Material(Palette.Coral) });
                c.SetActive(false);
            }
            var canvas = UiKit.Canvas(scene, "Canvas").Owner;
            var nav = UiKit.Group(canvas, "ARGameNavPanel");
            nav.Stretch();
            UiKit.Text(nav.Owner, "ProgressText", "").RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(300, 80));
            var interaction = UiKit.Group(canvas, "ARCharacterInteractionPanel");
            interaction.Stretch();
            var found = UiKit.Text(interaction.Owner, "TargetFound", "You found an animal!", 60).Owner;
            found.Add<AnimateObject>();
            success = UiKit.Text(interaction.Owner, "SuccessTitle", "Great shot!", 60).Owner;
            success.Add<AnimateObject>();
            success.SetActive(false);
            tryAgain = UiKit.Text(interaction.Owner, "TryAgainTitle", "Try again", 60).Owner;
            tryAgain.Add<AnimateObject>();
            tryAgain.SetActive(false);
            interaction.Owner.Add(new InteractionPanel { targetFound = found, successTitle = success, tryAgainTitle = tryAgain });

            var mapObject = scene.Create("MapManager");
            game = mapObject.Add(new GameMapManager { appName = "App Name" });
            var (details, card) = PhotoViews.DetailsPanel(scene, () => game.closeDetailPanel(""), game.ShareSelectedMarkerImage, game.PromptDelete);
            _ = details;
            game.detailPhoto = card.Root;
            parts = PhotoGameUi.Install(scene, game, cam, interaction.Owner, success, tryAgain);
        });
        host.Runtime.OpenScene("PhotoGame");
        var s = new PhotoGameScene
        {
            Host = host, Game = game!, Photo = parts!, Camera = cam!, SuccessTitle = success!, TryAgainTitle = tryAgain!, Characters = characters!,
        };
        adjust?.Invoke(s);
        host.Step();
        return s;
    }

    /// <summary>The journal entry: a button with the marker's name, its picture and a tick.</summary>
    public static void JournalEntry(SceneObject root)
    {
        root.Add<UIRect>();
        var bg = root.Add(new UIImage { Color = Palette.White, Shape = ImageShape.Rounded });
        root.Add(new UIButton { TargetGraphic = bg });
        UiKit.Image(root, "Image", null).RectOf().Stretch(10, 60, 10, 10);
        UiKit.Text(root, "Text", "").RectOf().Stretch(10, 0, 10, 240);
        UiKit.Image(root, "tick", null, Palette.Success).RectOf().Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(60, 60), new Vector2(1, 1));
    }

    /// <summary>Walks the camera next to the marker at <paramref name="index"/> and waits for its character.</summary>
    public void MeetMarker(int index, float standOff = 10f)
    {
        Camera.Transform.LocalPosition = new Vector3(0.5f, 1, (index + 1) * 100 - standOff);
        Camera.Transform.LocalRotation = Quaternion.Identity;
        string id = Game.markerData.Values[index].id;
        // The card of a photo just taken holds the encounter for its time on screen; then the next check comes within
        // its interval. On a quick walk from one marker to the next the character can take both.
        float bound = Taker.timeToHidePhoto + (float)Game.minTime / 1000f + 1f;
        Assert.True(Host.RunUntil(() => Game.isInCharacterInteractionMode && Game.selectedInRangeMarker?.id == id, bound),
            $"the character did not show up (in character mode: {Game.isInCharacterInteractionMode}, selected: {Game.selectedInRangeMarker?.id ?? "none"}, " +
            $"encounter held: {Game.EncounterHeld}, card shown: {Taker.photo?.ActiveSelf}, quiz shown: {Taker.QuizScreen?.ActiveSelf}, " +
            $"checks at {Game.lastCheckMilliseconds} / {Game.currentCheckMilliseconds} ms, marker: visited {Game.markerData.Values[index].isVisited} in range {Game.markerData.Values[index].inRange} at {Game.markerData.Values[index].lastKnownDistanceTo} m, " +
            $"camera at {Camera.Transform.Position}, game active {Game.Owner.ActiveInHierarchy} enabled {Game.Enabled})");
    }

    /// <summary>Turns the camera so that it aims <paramref name="degrees"/> to the right of the active character's focus point.</summary>
    public void AimOff(float degrees)
    {
        var target = Game.activeCharacter!.Transform.Position;
        var toTarget = Vector3.Normalize(target - Camera.Transform.Position);
        var look = VectorMath.LookRotation(toTarget);
        // The product applies the look rotation first and then turns about the world's up axis. As
        // the camera stands higher than a character at height 0, the true angle comes out slightly
        // smaller: from 10 m away, 60 degrees gives about 59.7.
        Camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * VectorMath.Deg2Rad) * look;
    }

    /// <summary>Taps the photo button and lets the capture run at the end of that frame.</summary>
    public void Snap()
    {
        Taker.TakeSnap();
        Host.Step();
    }

    /// <summary>Lets pending photo saves land.</summary>
    public void SettleSaves()
    {
        // The order matters: the encode must finish before a frame can queue its write, the write
        // must finish before its outcome can be reported, and the last frame delivers that outcome
        // to the game.
        var saver = PhotoSaver.For(Host.Runtime);
        saver.WaitForEncoding();
        Host.Step();
        Host.Runtime.Writer.WaitIdle();
        Host.Step();
    }

    public void Dispose()
    {
        // Stands for the end of the program: PhotoExitTests reads the photo and the stored visit
        // from disk right after this returns.
        Host.Dispose();
    }
}
