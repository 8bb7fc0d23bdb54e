namespace Korvane.Engine;

/// <summary>
/// One pending delayed call by method name. The scheduler reuses a call once it is out of its queue and
/// of its owner's list (run, or cancelled), so the calls a game schedules over and over allocate nothing.
/// </summary>
internal sealed class DelayedCall
{
    public DelayedCall(Behaviour owner, string methodName, Action action, double due, float rate, long order) =>
        Reset(owner, methodName, action, due, rate, order);

    public Behaviour Owner { get; private set; } = null!;

    public string MethodName { get; private set; } = "";

    public Action Action { get; private set; } = null!;

    public double Due { get; set; }

    /// <summary>Repeat interval in scaled seconds; zero or less for a single call.</summary>
    public float Rate { get; private set; }

    public long Order { get; set; }

    public bool Cancelled { get; set; }

    /// <summary>Makes this a new pending call.</summary>
    public void Reset(Behaviour owner, string methodName, Action action, double due, float rate, long order)
    {
        Owner = owner;
        MethodName = methodName;
        Action = action;
        Due = due;
        Rate = rate;
        Order = order;
        Cancelled = false;
    }

    /// <summary>Lets go of the owner and its method while the call waits to be reused.</summary>
    public void Release()
    {
        Owner = null!;
        Action = null!;
        MethodName = "";
    }
}
