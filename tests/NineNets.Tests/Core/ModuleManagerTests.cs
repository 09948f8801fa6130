/*
 * Checks the module registry and the life of the modules in it, from loading through look-up to
 * release. Load takes a module from Initial through Loading to Ready and registers it on the way
 * if AutoRegister is set; unregistering ends in Disabled. ProbeModule writes its hooks down as
 * texts, so that the order of states, registration and hooks can be compared exactly. The registry
 * is reached through a static Instance, which Reset replaces while references to the old one stay
 * usable. The last test stands apart and checks how a ball record is tied to its controller.
 */
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Tests.Core;

public class ModuleManagerTests : CoreTestState
{
    /// <summary>A module that records its hooks.</summary>
    private sealed class ProbeModule : BaseModule
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Notes the state and the registration at the moment the hook runs, which is how a test
        /// can tell that registering came first.
        /// </summary>
        protected override void OnLoad() => Calls.Add("load in " + State + (HasRegistered ? " registered" : ""));
        protected override void OnRelease() => Calls.Add("release in " + State);
        /// <summary>
        /// The new state comes first in the parameters, but the text reads from old to new, as in
        /// "Initial-&gt;Loading".
        /// </summary>
        protected override void OnStateChanged(EnumObjectState newState, EnumObjectState oldState) => Calls.Add($"{oldState}->{newState}");
    }

    [Fact]
    public void Start_up_registers_and_readies_the_four_modules_under_their_class_names()
    {
        var manager = ModuleManager.Instance;

        manager.RegishterAllModules();

        // The keys are compared in order as well as by name, so changing the order of registration
        // can fail this test.
        Assert.Equal(["BallCarModule", "BallModule", "CustomerModule", "MainUIModule"], manager.dicModules.Keys);
        AssertReady(manager.Get<MainUIModule>());
        AssertReady(manager.Get<BallModule>());
        AssertReady(manager.Get<BallCarModule>());
        AssertReady(manager.Get<CustomerModule>());
        // The typed look-up and the look-up by class name must lead to the same object.
        Assert.Same(manager.Get<MainUIModule>(), manager.Get("MainUIModule"));
        Assert.Equal(15, manager.Get<MainUIModule>()!.gameAllData.rainBallAppearTime);
        Assert.Contains("new", Lines(LogLevel.Info));
        Assert.NotNull(manager.Get<BallModule>()!.existingBallList);
        Assert.Empty(manager.Get<BallCarModule>()!.CarList);

        static void AssertReady(BaseModule? m)
        {
            // Get may return null, so this comes first and gives a clear failure before the state
            // is read.
            Assert.NotNull(m);
            Assert.Equal(EnumObjectState.Ready, m.State);
            Assert.True(m.HasRegistered);
        }
    }

    [Fact]
    public void Loading_goes_through_loading_to_ready_and_registers_before_the_load_hook()
    {
        var module = new ProbeModule { AutoRegister = true };
        var events = new List<(EnumObjectState, EnumObjectState)>();
        // Handlers receive the module, then the new state, then the old one; the tuples keep that
        // order, so (Loading, Initial) means a change from Initial to Loading.
        module.StateChanged += (m, now, was) => { Assert.Same(module, m); events.Add((now, was)); };

        module.Load();

        Assert.Equal([(EnumObjectState.Loading, EnumObjectState.Initial), (EnumObjectState.Ready, EnumObjectState.Loading)], events);
        // The change to Loading is reported before the load hook runs, and the change to Ready
        // after it. The word "registered" in the middle entry shows that the module was already in
        // the registry when its hook ran.
        Assert.Equal(["Initial->Loading", "load in Loading registered", "Loading->Ready"], module.Calls);
        Assert.Same(module, ModuleManager.Instance.Get("ProbeModule"));
    }

    [Fact]
    public void Load_outside_the_initial_state_changes_nothing()
    {
        var module = new ProbeModule { AutoRegister = true };
        module.Load();
        int raised = 0;
        // Attached after the first load, with the recorded calls cleared next, so that only the
        // second load and the repeated state can leave a trace.
        module.StateChanged += (_, _, _) => raised++;
        module.Calls.Clear();

        module.Load();
        // Setting the state a module already has is no change: neither the event nor the hook may
        // run.
        module.State = EnumObjectState.Ready;

        Assert.Equal(0, raised);
        Assert.Empty(module.Calls);
        Assert.Equal(EnumObjectState.Ready, module.State);
    }

    [Fact]
    public void A_module_that_does_not_ask_to_register_loads_unregistered()
    {
        var module = new ProbeModule();

        module.Load();

        // AutoRegister is off unless set. Loading still reaches Ready without it, so Ready alone
        // does not mean that a module can be found in the registry.
        Assert.False(module.AutoRegister);
        Assert.False(module.HasRegistered);
        Assert.Equal(EnumObjectState.Ready, module.State);
        Assert.Null(ModuleManager.Instance.Get("ProbeModule"));
    }

    [Fact]
    public void OnStateChanged_sees_the_state_the_handlers_left()
    {
        var module = new ProbeModule();
        module.StateChanged += (m, now, _) => { if (now == EnumObjectState.Loading) m.State = EnumObjectState.Closing; };

        // The event is raised before the hook. Its handler moves the module on to Closing, and
        // that inner change runs its own hook to the end, with old state Loading. The outer hook
        // then runs with its own old state, Initial, and the current state, Closing.
        module.State = EnumObjectState.Loading;

        // The handler's own change is reported first, then the outer change with the state as it now is.
        Assert.Equal(["Loading->Closing", "Initial->Closing"], module.Calls);
        Assert.Equal(EnumObjectState.Closing, module.State);
    }

    [Fact]
    public void AutoRegister_cannot_be_switched_off_once_registered()
    {
        var module = new ProbeModule { AutoRegister = true };
        module.Load();

        // The assignment is ignored without an exception, so a caller has to read the property
        // back to see that it had no effect.
        module.AutoRegister = false;

        Assert.True(module.HasRegistered);
        Assert.True(module.AutoRegister);
    }

    [Fact]
    public void Unregistering_releases_the_module_and_forgets_it()
    {
        var manager = ModuleManager.Instance;
        manager.RegishterAllModules();
        // Taken before unregistering, because afterwards the registry no longer returns the module
        // and its final state could not be checked.
        var main = manager.Get<MainUIModule>()!;

        manager.UnRegister("MainUIModule");

        Assert.Equal(EnumObjectState.Disabled, main.State);
        Assert.False(main.HasRegistered);
        // Only the registration is undone; the wish to register stays set.
        Assert.True(main.AutoRegister);
        Assert.Null(manager.Get<MainUIModule>());
        Assert.Null(manager.Get("MainUIModule"));
    }

    [Fact]
    public void Unregistering_all_releases_every_module()
    {
        var manager = ModuleManager.Instance;
        manager.RegishterAllModules();
        // ToList takes a copy. The live Values view would be empty after the call below, and a
        // check over no modules would pass without testing anything.
        var modules = manager.dicModules.Values.ToList();

        manager.UnRegisterAll();

        Assert.Empty(manager.dicModules);
        Assert.All(modules, m => Assert.Equal(EnumObjectState.Disabled, m.State));
    }

    [Fact]
    public void A_taken_key_keeps_its_first_module()
    {
        var manager = ModuleManager.Instance;
        var first = new ProbeModule { AutoRegister = true };
        var second = new ProbeModule { AutoRegister = true };
        first.Load();

        // The key is the class name, so both probes want the same one. The second load neither
        // throws nor replaces the first; it reaches Ready unregistered.
        second.Load();

        Assert.Same(first, manager.Get("ProbeModule"));
        Assert.False(second.HasRegistered);
        Assert.Equal(EnumObjectState.Ready, second.State);
    }

    [Fact]
    public void The_typed_look_up_refuses_a_module_of_another_class_under_the_key()
    {
        var manager = ModuleManager.Instance;
        // Puts a module of another class under the name that the typed look-up asks for. That
        // look-up must answer null instead of failing on a cast, while the look-up by key still
        // returns what is there.
        manager.Register("MainUIModule", new BallModule());

        Assert.Null(manager.Get<MainUIModule>());
        Assert.IsType<BallModule>(manager.Get("MainUIModule"));
    }

    [Fact]
    public void The_typed_look_up_follows_every_change_of_the_registry()
    {
        var manager = ModuleManager.Instance;
        // Asking while nothing is registered matters: if the typed look-up remembers answers, a
        // remembered null would hide the module registered next.
        Assert.Null(manager.Get<ProbeModule>()); // asked before each change, and after it
        var first = new ProbeModule();
        manager.Register(first);
        Assert.Same(first, manager.Get<ProbeModule>());
        manager.UnRegister(first);
        Assert.Null(manager.Get<ProbeModule>());
        var second = new ProbeModule();
        manager.Register(second);
        Assert.Same(second, manager.Get<ProbeModule>());
        manager.UnRegisterAll();
        Assert.Null(manager.Get<ProbeModule>());
        // This module was unregistered once before; it can be registered again and found again.
        manager.Register(first);
        Assert.Same(first, manager.Get<ProbeModule>());

        ModuleManager.Reset();
        Assert.Null(ModuleManager.Instance.Get<ProbeModule>());
        Assert.Same(first, manager.Get<ProbeModule>()); // the old registry still answers for itself
    }

    [Fact]
    public void Loading_an_unknown_module_type_does_nothing()
    {
        // One type is a module the manager does not know and the other is no module at all; both
        // calls must return without an exception and register nothing.
        ModuleManager.Instance.LoadModule(typeof(ProbeModule));
        ModuleManager.Instance.LoadModule(typeof(string));

        Assert.Empty(ModuleManager.Instance.dicModules);
    }

    [Fact]
    public void Reset_gives_a_new_empty_registry()
    {
        ModuleManager.Instance.RegishterAllModules();
        // Kept so that the instance handed out after Reset can be compared with the earlier one.
        var before = ModuleManager.Instance;

        ModuleManager.Reset();

        Assert.NotSame(before, ModuleManager.Instance);
        Assert.Empty(ModuleManager.Instance.dicModules);
    }

    [Fact]
    public void A_new_ball_record_becomes_its_controllers_record()
    {
        var world = new World();
        var ball = world.CreateObject("ball");
        var controller = ball.AddComponent<BallController>();

        // Nothing in the test assigns controller.ballData; constructing the record does so itself.
        // Creating one for a controller therefore changes that controller as well.
        var data = new BallData(E_BallEnum.doubleball, 0, controller, ball, 20f, E_FireBallType.quanbujinqiu);

        Assert.Same(data, controller.ballData);
        Assert.Same(ball, data.ballObj);
        Assert.Equal(E_BallEnum.doubleball, data.ballType);
        Assert.Equal(E_FireBallType.quanbujinqiu, data.e_FireBallType);
        Assert.Equal(20f, data.appearanceProbability);
    }
}
