/*
 * Sets or releases pointer 0 of the host's input and then steps one frame, so the event system
 * sees each change in a frame of its own. A click therefore takes two frames: a press at the
 * element's centre, then a release that gives no new position.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

/// <summary>Drives the mouse pointer over UI objects through the real event system.</summary>
internal static class Pointer
{
    public static Vector2 CentreOf(SceneObject ui)
    {
        RectF r = ui.RectTransform!.GetCanvasRect();
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    public static void Down(GameHost g, Vector2 at, float dt = 1 / 60f)
    {
        g.Host.Input.SetPointer(0, at);
        g.Step(dt);
    }

    public static void Move(GameHost g, Vector2 to, float dt = 1 / 60f)
    {
        g.Host.Input.SetPointer(0, to);
        g.Step(dt);
    }

    public static void Up(GameHost g, float dt = 1 / 60f)
    {
        g.Host.Input.ReleasePointer(0);
        g.Step(dt);
    }

    public static void Click(GameHost g, SceneObject ui)
    {
        Down(g, CentreOf(ui));
        Up(g);
    }
}
