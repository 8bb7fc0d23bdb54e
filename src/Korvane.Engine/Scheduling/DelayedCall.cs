namespace Korvane.Engine;

/// <summary>One pending delayed call by method name.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Behaviour owner, string methodName, Action action, double due, float rate, long order)
    {
        Owner = owner;
        MethodName = methodName;
        Action = action;
        Due = due;
        Rate = rate;
        Order = order;
    }

    public Behaviour Owner { get; }

    public string MethodName { get; }

    public Action Action { get; }

    public double Due { get; set; }

    /// <summary>Repeat interval in scaled seconds; zero or less for a single call.</summary>
    public float Rate { get; }

    public long Order { get; set; }

    public bool Cancelled { get; set; }
}
