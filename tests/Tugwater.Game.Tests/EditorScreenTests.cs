using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The editor's screens driven headless as a person would: presses on the palette and the map, keys, and the play-test and back.</summary>
public class EditorScreenTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly HeadlessHost host;

    public EditorScreenTests()
    {
        host = new HeadlessHost(1280, 720);
        Prefs.Store = KeyValueStore.Open(folder.Combine("data"), DataManager.SavedKeys);
        GameContent.Register(new GameOptions());
    }

    public void Dispose()
    {
        EditorSession.Current = null;
        host.Dispose();
        folder.Dispose();
    }

    EditorSession OpenEditor(string file)
    {
        Assert.Null(EditorScenes.Edit(file));
        host.Step(2);
        Assert.Equal("Editor", SceneManager.ActiveScene.Name);
        return EditorSession.Current!;
    }

    RectTransform Button(string name) => (RectTransform)host.Find(name)!.Transform;

    MapView Map => host.FindComponent<MapView>()!;

    /// <summary>The screen point of a ground point on the map.</summary>
    Vector2 OnMap(float x, float z)
    {
        var map = Map;
        var local = map.ToLocal(new Vector2(x, z));
        var canvasPoint = map.RectTransform.GetPlacement().Pivot + local;
        return UILayout.CanvasToScreen(canvasPoint, map.Canvas);
    }

    void Tap(Vector2 at)
    {
        host.PointerDown(at);
        host.Step();
        host.PointerUp(at);
        host.Step();
    }

    void Chord(Key key)
    {
        host.HoldKey(Key.Control, true);
        host.PressKey(key);
        host.Step();
        host.HoldKey(Key.Control, false);
        host.Step();
    }

    [Fact]
    public void A_member_placed_with_the_palette_is_saved_with_ctrl_s()
    {
        var file = folder.Combine("new.json");
        var session = OpenEditor(file);
        host.Click(Button("MEMBER"));
        host.Step();
        Tap(OnMap(-3, -4));
        Assert.Single(session.Draft.Members);
        Assert.Equal(new Spot(-3, -4), session.Draft.Members[0].At);
        Assert.True(session.Dirty);
        Chord(Key.S);
        Assert.False(session.Dirty, session.Status);
        Assert.Single(LevelFile.Load(file).Members);
    }
}
