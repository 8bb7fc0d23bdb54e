using Korvane.Engine.Physics;

namespace Korvane.Engine;

/// <summary>
/// A component with a lifecycle: the base class of every gameplay component.
/// </summary>
/// <remarks>
/// <para><b>Lifecycle.</b> Every callback below is an empty virtual method; override only those you need
/// (the engine notices which ones a type overrides and never calls the others).</para>
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the behaviour is added to an active object, or when its object
/// first becomes active. It runs even when the behaviour itself is disabled. Inside a template or scene
/// build it runs when the build has finished, so every field set by the builder is already in place.</item>
/// <item><see cref="OnEnable"/>: right after <see cref="Awake"/>, and each time the behaviour becomes
/// enabled while its object is active in the hierarchy (setting <see cref="Enabled"/>, or activating the
/// object or one of its parents).</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the behaviour is enabled,
/// before its first <see cref="Update"/>. A behaviour created during a frame gets its Start at the start
/// of the next frame (or in the same Start pass, when it was created by another Start).</item>
/// <item><see cref="Update"/> every frame, <see cref="FixedUpdate"/> every fixed step,
/// <see cref="LateUpdate"/> every frame after all Updates, fixed steps, delayed calls and routines.
/// Only started behaviours that are enabled and active receive them.</item>
/// <item><see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/> and
/// <see cref="OnCollisionEnter"/>: after each physics step, on every enabled behaviour of an object whose
/// collider took part (and of the object holding that collider's rigidbody).</item>
/// <item><see cref="OnDisable"/>: when the behaviour stops being enabled and active, and before
/// <see cref="OnDestroy"/>.</item>
/// <item><see cref="OnDestroy"/>: once, when the behaviour or its object is destroyed (at the end of the
/// frame), if it was ever awoken.</item>
/// </list>
/// <para>The frame itself, in order: pre-update hooks (network) → input → Start → Update → fixed steps
/// (FixedUpdate, physics step, trigger and collision callbacks) → due delayed calls and routines →
/// LateUpdate → end-of-frame destruction → pending scene load → post-frame hooks (see <see cref="EngineLoop"/>).</para>
/// <para>An exception thrown by a callback is logged with the component and object names; the frame
/// goes on with the next behaviour.</para>
/// <para><b>Delayed calls and routines</b> die with their component: destroying the behaviour or its
/// object cancels both. Deactivating the object stops its routines (they do not resume on reactivation)
/// but leaves its delayed calls pending: they still run while the object is inactive, so a pooled object
/// that deactivates itself keeps, for example, a scheduled "ReturnToPool". Cancel them in
/// <see cref="OnDisable"/> when that is not wanted. Disabling the behaviour alone stops neither.</para>
/// </remarks>
public abstract partial class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool live;
    internal bool startQueued;
    internal bool batched;
    internal readonly int[] slots = [-1, -1, -1];
    internal readonly BehaviourTypeInfo typeInfo;

    /// <summary>Initialises the behaviour.</summary>
    protected Behaviour()
    {
        typeInfo = BehaviourTypeInfo.Of(GetType());
    }

    /// <summary>
    /// Whether the behaviour takes part in the frame. Changing it on an active object runs
    /// <see cref="OnEnable"/> or <see cref="OnDisable"/>.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsAttached && !IsDestroyed)
            {
                Context.Lifecycle.EnabledChanged(this);
            }
        }
    }

    /// <summary>True when the behaviour is enabled, its object active in the hierarchy, and it has been awoken.</summary>
    public bool IsActiveAndEnabled => live && !IsDestroyed;

    /// <summary>Called once when the behaviour is created on an active object (or its object first becomes active).</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called each time the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called every frame after all updates, fixed steps, delayed calls and routines.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called every fixed step, before the physics step; <see cref="Time.DeltaTime"/> is the fixed step there.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Called each time the behaviour stops being enabled and active.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when the behaviour or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>A collider of this object (or of its rigidbody) started touching trigger <paramref name="other"/>, or the other way round.</summary>
    protected virtual void OnTriggerEnter(Collider2D other)
    {
    }

    /// <summary>Called after every physics step while the trigger contact with <paramref name="other"/> lasts.</summary>
    protected virtual void OnTriggerStay(Collider2D other)
    {
    }

    /// <summary>The trigger contact with <paramref name="other"/> ended (also when one side is disabled or destroyed).</summary>
    protected virtual void OnTriggerExit(Collider2D other)
    {
    }

    /// <summary>A solid collider of this object (or of its rigidbody) started touching another solid collider.</summary>
    protected virtual void OnCollisionEnter(Collision2D collision)
    {
    }

    internal void Dispatch(LifecycleCallback callback)
    {
        switch (callback)
        {
            case LifecycleCallback.Awake: Awake(); break;
            case LifecycleCallback.OnEnable: OnEnable(); break;
            case LifecycleCallback.Start: Start(); break;
            case LifecycleCallback.Update: Update(); break;
            case LifecycleCallback.LateUpdate: LateUpdate(); break;
            case LifecycleCallback.FixedUpdate: FixedUpdate(); break;
            case LifecycleCallback.OnDisable: OnDisable(); break;
            case LifecycleCallback.OnDestroy: OnDestroy(); break;
        }
    }

    internal void DispatchTrigger(ContactCallback callback, Collider2D other)
    {
        switch (callback)
        {
            case ContactCallback.TriggerEnter: OnTriggerEnter(other); break;
            case ContactCallback.TriggerStay: OnTriggerStay(other); break;
            case ContactCallback.TriggerExit: OnTriggerExit(other); break;
        }
    }

    internal void DispatchCollision(Collision2D collision) => OnCollisionEnter(collision);

    /// <summary>Engine hook for engine-side behaviours (colliders): the behaviour became live or stopped being live.</summary>
    internal virtual void OnLiveChanged(bool isLive)
    {
    }
}
