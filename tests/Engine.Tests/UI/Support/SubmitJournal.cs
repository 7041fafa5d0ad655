using Cratefall.Engine;

namespace Cratefall.Engine.Tests.UI.Support;

/// <summary>A control the navigation can reach; records "Object.submit" into a shared journal.</summary>
public sealed class SubmitJournal : Behaviour, ISubmitHandler
{
    public static List<string> Log { get; } = new();

    public NavigationMode Mode = NavigationMode.Automatic;
    public bool Cancel;

    public NavigationMode Navigation => Mode;

    public bool IsCancel => Cancel;

    public void OnSubmit(PointerEventData eventData) => Log.Add(Name + ".submit");
}
