namespace NineNets.Core;

/// <summary>
/// A module: shared, non-visual game state with a small life cycle. <see cref="Load"/> moves it from
/// Initial through Loading to Ready, registering it in <see cref="ModuleManager"/> on the way when it
/// asks for that; <see cref="Release"/> disables it.
/// </summary>
public abstract class BaseModule
{
    /// <summary>Whether a module registers itself when it loads, and whether it has.</summary>
    public enum EnumRegisterMode
    {
        NoRegister = 0,
        AutoRegister = 1,
        AlreadyRegister = 2,
    }

    protected EnumObjectState _state = EnumObjectState.Initial;

    /// <summary>Raised on every real change of <see cref="State"/> with (module, new state, old state).</summary>
    public event Action<BaseModule, EnumObjectState, EnumObjectState>? StateChanged;

    protected EnumRegisterMode registerMode = EnumRegisterMode.NoRegister;

    /// <summary>
    /// The module's state. Setting the current value does nothing; otherwise the new value is stored,
    /// <see cref="StateChanged"/> raised, then <see cref="OnStateChanged"/> called with the state as the
    /// handlers left it and the old value.
    /// </summary>
    public EnumObjectState State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            var old = _state;
            _state = value;
            StateChanged?.Invoke(this, value, old);
            OnStateChanged(_state, old);
        }
    }

    /// <summary>
    /// True unless the module is set not to register. Can be changed only while the module is not yet
    /// registered: true asks for registration at load, false for none.
    /// </summary>
    public bool AutoRegister
    {
        get => registerMode != EnumRegisterMode.NoRegister;
        set
        {
            if (registerMode == EnumRegisterMode.AlreadyRegister) return;
            registerMode = value ? EnumRegisterMode.AutoRegister : EnumRegisterMode.NoRegister;
        }
    }

    /// <summary>True once the module has registered itself in the registry.</summary>
    public bool HasRegistered => registerMode == EnumRegisterMode.AlreadyRegister;

    /// <summary>
    /// Only in state Initial: Loading; register in the registry under the class name if asked to; run
    /// <see cref="OnLoad"/>; Ready. In any other state nothing happens.
    /// </summary>
    public void Load()
    {
        if (State != EnumObjectState.Initial) return;
        State = EnumObjectState.Loading;
        if (registerMode == EnumRegisterMode.AutoRegister && ModuleManager.Instance.Register(this))
            registerMode = EnumRegisterMode.AlreadyRegister;
        OnLoad();
        State = EnumObjectState.Ready;
    }

    /// <summary>Disabled; a registered module goes back to asking for registration; <see cref="OnRelease"/>.</summary>
    public void Release()
    {
        if (State != EnumObjectState.Disabled) State = EnumObjectState.Disabled;
        if (registerMode == EnumRegisterMode.AlreadyRegister) registerMode = EnumRegisterMode.AutoRegister;
        OnRelease();
    }

    protected virtual void OnStateChanged(EnumObjectState newState, EnumObjectState oldState) { }
    protected virtual void OnLoad() { }
    protected virtual void OnRelease() { }
}
