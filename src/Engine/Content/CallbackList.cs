namespace Cratefall.Engine;

/// <summary>
/// A list of calls set in content ("object path#Component.Method"), resolved and checked when the file loads.
/// Code can add listeners too. Invoking calls every entry in order.
/// </summary>
public sealed class CallbackList
{
    private readonly List<Action> _calls = new();
    private readonly HashSet<Action> _fromContent = new();

    public int Count => _calls.Count;

    public void AddListener(Action call) => _calls.Add(call);

    public void RemoveListener(Action call) => _calls.Remove(call);

    public void RemoveAllListeners()
    {
        _calls.Clear();
        _fromContent.Clear();
    }

    /// <summary>Removes the listeners added by code and keeps the calls set in content.</summary>
    public void RemoveRuntimeListeners() => _calls.RemoveAll(c => !_fromContent.Contains(c));

    internal void AddContentListener(Action call)
    {
        _calls.Add(call);
        _fromContent.Add(call);
    }

    public void Invoke()
    {
        int n = _calls.Count;
        for (int i = 0; i < n && i < _calls.Count; i++)
        {
            try
            {
                _calls[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "callback");
            }
        }
    }
}
