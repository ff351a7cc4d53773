using System.Numerics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Engine.Tests.UI;

/// <summary>
/// A 540 x 960 play area (half the reference resolution: one pixel is two canvas units) with a
/// scripted pointer, and helpers that build elements and press at canvas points.
/// </summary>
internal sealed class UiFixture
{
    public UiFixture()
    {
        Test = new TestScene();
        Ui = UISystem.Of(Scene);
    }

    public TestScene Test { get; }

    public Scene Scene => Test.Scene;

    public ScriptedInput Pointer => Test.Input;

    public UISystem Ui { get; }

    public Canvas AddCanvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = Scene.CreateObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element anchored at the parent's bottom-left corner, with its bottom-left at (x, y).</summary>
    public RectTransform AddRect(string name, Component parent, float x, float y, float width, float height)
    {
        var rt = RectTransform.Create(Scene, name, parent.Transform);
        rt.SetAnchor(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return rt;
    }

    public Image AddImage(string name, Component parent, float x, float y, float width, float height, Color? color = null)
    {
        var image = AddRect(name, parent, x, y, width, height).GameObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    public (Button Button, List<string> Clicks) AddButton(string name, Component parent, float x, float y, float width, float height, List<string>? log = null)
    {
        var image = AddImage(name, parent, x, y, width, height);
        var button = image.GameObject.AddComponent<Button>();
        log ??= [];
        button.OnClick += () => log.Add(name);
        return (button, log);
    }

    /// <summary>Play-area pixels of a canvas point on a screen-space canvas.</summary>
    public static Vector2 Pixels(float canvasX, float canvasY) => new(canvasX / 2f, canvasY / 2f);

    public void PressAt(float canvasX, float canvasY)
    {
        Pointer.Position = Pixels(canvasX, canvasY);
        Pointer.Held = true;
        Test.Step();
    }

    public void MoveTo(float canvasX, float canvasY)
    {
        Pointer.Position = Pixels(canvasX, canvasY);
        Test.Step();
    }

    public void Release()
    {
        Pointer.Held = false;
        Test.Step();
    }

    public void ClickAt(float canvasX, float canvasY)
    {
        PressAt(canvasX, canvasY);
        Release();
    }
}
