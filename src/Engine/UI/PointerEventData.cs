using System.Numerics;

namespace Cratefall.Engine;

/// <summary>One pointer (finger; the mouse is finger 0) as the UI event system sees it. Positions are canvas units from the bottom-left.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object that took the press (the down handler, else the click handler, at or above the hit).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The topmost touch target under the finger when it went down.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The topmost touch target under the finger now.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The drag handler at or above the pressed target, if any.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>True once the finger moved past the drag threshold.</summary>
    public bool Dragging { get; set; }

    /// <summary>False once a drag took the press over, so lifting the finger is no click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Wheel turn for scroll events (positive y = away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Seconds since start at the press.</summary>
    public float PressTime { get; set; }

    public bool Used { get; private set; }

    /// <summary>Marks the event as handled: scroll and forwarded drag events stop bubbling there.</summary>
    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
