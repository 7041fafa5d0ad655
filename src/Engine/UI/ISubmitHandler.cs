namespace Cratefall.Engine;

/// <summary>
/// A control the keyboard and the gamepad can reach: the navigation focus moves onto it, and Enter or the
/// gamepad's south button submits it (a button clicks, an input field starts editing).
/// </summary>
public interface ISubmitHandler
{
    void OnSubmit(PointerEventData eventData);

    /// <summary>How the navigation reaches this control.</summary>
    NavigationMode Navigation => NavigationMode.Automatic;

    /// <summary>A cancel control (a close cross, a "no") is not where the focus lands first in a new screen.</summary>
    bool IsCancel => false;
}
