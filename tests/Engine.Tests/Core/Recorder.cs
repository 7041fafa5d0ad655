/*
 * Gives tests one ordered record of what happened across several objects, with entries such as
 * "A.update". The list is static and nothing here empties it, so a test that compares it must
 * clear it first.
 */
using System.Collections;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Core;

/// <summary>Writes every callback it receives, with its object's name, into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();

    public string label = "";

    /// <summary>
    /// Content can set label, which then replaces the object's name in the entries.
    /// </summary>
    private string Who => label.Length > 0 ? label : Name;

    protected override void OnCreate() => Journal.Add($"{Who}.create");
    protected override void OnEnable() => Journal.Add($"{Who}.enable");
    protected override void OnStart() => Journal.Add($"{Who}.start");
    protected override void OnUpdate() => Journal.Add($"{Who}.update");
    protected override void OnLateUpdate() => Journal.Add($"{Who}.late");
    protected override void OnFixedUpdate() => Journal.Add($"{Who}.fixed");
    protected override void OnDisable() => Journal.Add($"{Who}.disable");
    protected override void OnDestroy() => Journal.Add($"{Who}.destroy");
    protected override void OnAppPause(bool paused) => Journal.Add($"{Who}.pause:{paused}");
    protected override void OnAppFocus(bool focused) => Journal.Add($"{Who}.focus:{focused}");

    public void Poke() => Journal.Add($"{Who}.poke");

    public IEnumerator Ticker(WaitForSeconds wait, int times)
    {
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            Journal.Add($"{Who}.tick@{Time.TimeSinceStart:0.00}");
        }
    }
}
