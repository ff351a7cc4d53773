using System.Numerics;

namespace BetRunner.Engine.UI;

/// <summary>The pointer as a press handler sees it.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer in play-area pixels, bottom-left origin.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down, play-area pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The graphic that caught the press.</summary>
    public Graphic? PressedGraphic { get; internal set; }

    /// <summary>The pointer in the units of the pressed element's canvas, when it can be mapped there.</summary>
    public Vector2? CanvasPosition { get; internal set; }

    /// <summary>The root canvas of the pressed element.</summary>
    public Canvas? Canvas { get; internal set; }
}

/// <summary>Receives the press when it is the nearest handler above the graphic that caught it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

/// <summary>Told when the pointer that pressed it is lifted, wherever it is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

/// <summary>Told when the pointer is lifted over the same element it pressed.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

/// <summary>Told every frame the pointer that pressed it is held.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}
