namespace MireboltLib.Threading;

/// <summary>A base for objects that hand work to the main loop through a dispatcher they do not own.</summary>
public abstract class CanDispatch
{
    protected ActionDispatcher? m_actionDispatcher;

    public void SetActionDispatcher(ActionDispatcher? dispatcher) => m_actionDispatcher = dispatcher;

    /// <summary>Posts the action to the dispatcher; fails with "Dispatcher not set" when there is none.</summary>
    public void Dispatch(Action action)
    {
        var dispatcher = m_actionDispatcher ?? throw new InvalidOperationException("Dispatcher not set");
        dispatcher.AddAction(action);
    }
}
