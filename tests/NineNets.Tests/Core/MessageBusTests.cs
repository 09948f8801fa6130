/*
 * Pins down how the static message bus delivers: at once, in registration order, through nested
 * sends, and with handlers that leave, join or throw during delivery. Receivers append a text to a
 * shared list for each call, and the tests compare that list with the exact order expected. A
 * receiver's During action runs inside the delivery, which lets a test send or change the
 * registrations from within a handler. The bus is static, so the tests count on starting with no
 * handlers registered.
 */
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Core;

public class MessageBusTests : CoreTestState
{
    /// <summary>A receiver whose handler is one method, so that registering it twice is the same handler.</summary>
    private sealed class Receiver(string name, List<string> calls)
    {
        /// <summary>
        /// Runs after the call has been recorded, so whatever a nested send records comes after the
        /// entry of the handler that sent it. It can be set or cleared between sends.
        /// </summary>
        public Action? During;
        public void Handle(int key, object[] args)
        {
            // The key is recorded as its number and an enum argument by its name: key 3 with
            // zhantai3 and 7 gives "b:3:zhantai3,7", and no arguments give "a:4". Renumbering the
            // message enum therefore breaks the expected texts.
            calls.Add(name + ":" + key + (args.Length > 0 ? ":" + string.Join(",", args) : ""));
            During?.Invoke();
        }
    }

    private readonly List<string> _calls = new();

    [Fact]
    public void Handlers_are_called_at_once_in_registration_order_with_the_key_and_arguments()
    {
        var a = new Receiver("a", _calls);
        var b = new Receiver("b", _calls);
        var c = new Receiver("c", _calls);
        // b is registered before a, so that registration order cannot be mistaken for order by
        // name. c listens to another message and must stay silent.
        MessageBus.Register(E_MsgEventType.OnLaucheFire, b.Handle);
        MessageBus.Register(E_MsgEventType.OnLaucheFire, a.Handle);
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, c.Handle);

        MessageBus.Send(E_MsgEventType.OnLaucheFire, E_Platform.zhantai3, 7);

        Assert.Equal(["b:3:zhantai3,7", "a:3:zhantai3,7"], _calls);
    }

    [Fact]
    public void Registering_the_same_handler_twice_delivers_once_and_warns_once()
    {
        var a = new Receiver("a", _calls);
        var other = new Receiver("other", _calls);
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, a.Handle);
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, a.Handle);
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, other.Handle);
        // The same handler under another message is no duplicate: the check goes by message and
        // handler together, so this adds no second warning.
        MessageBus.Register(E_MsgEventType.OnLevelUp, a.Handle);

        MessageBus.Send(E_MsgEventType.OnGoldValueChange);

        // The refused second registration leaves a in its first place, ahead of other.
        Assert.Equal(["a:4", "other:4"], _calls);
        Assert.Equal(["Already Register Same Event:OnGoldValueChange"], Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_message_nobody_listens_to_is_dropped()
    {
        MessageBus.Send(E_MsgEventType.OnLevelUp);
        var a = new Receiver("a", _calls);
        MessageBus.Register(E_MsgEventType.OnLevelUp, a.Handle);
        // Empties the handler list again, so the second send meets a message that once had a
        // handler, while the first met one that never had.
        MessageBus.Unregister(E_MsgEventType.OnLevelUp, a.Handle);
        MessageBus.Send(E_MsgEventType.OnLevelUp);

        Assert.Empty(_calls);
        // Dropping a message is normal, so it must leave neither a warning nor an error in the
        // log.
        Assert.DoesNotContain(Logged, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_message_sent_from_a_handler_is_delivered_completely_before_the_outer_send_goes_on()
    {
        // The station purchase: its handler of "open a station" creates a launcher, which announces it.
        var buyer = new Receiver("bootstrap", _calls) { During = () => MessageBus.Send(E_MsgEventType.OnCreatFireSuccess, 4) };
        var panel = new Receiver("panel", _calls);
        var late = new Receiver("late", _calls);
        MessageBus.Register(E_MsgEventType.OnCreatFire, buyer.Handle);
        MessageBus.Register(E_MsgEventType.OnCreatFireSuccess, panel.Handle);
        MessageBus.Register(E_MsgEventType.OnCreatFire, late.Handle);

        MessageBus.Send(E_MsgEventType.OnCreatFire, 4);
        // Marks the moment Send returns. A bus that queued messages would let this entry come
        // before some of the deliveries.
        _calls.Add("after send");

        Assert.Equal(["bootstrap:10:4", "panel:2:4", "late:10:4", "after send"], _calls);
    }

    [Fact]
    public void The_same_message_may_be_sent_again_from_inside_its_own_delivery()
    {
        int depth = 0;
        var a = new Receiver("a", _calls);
        // The counter lets just the first call send again; without it each delivery would start
        // another until the stack ran out.
        a.During = () => { if (depth++ == 0) MessageBus.Send(E_MsgEventType.OnGoldValueChange); };
        var b = new Receiver("b", _calls);
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, a.Handle);
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, b.Handle);

        MessageBus.Send(E_MsgEventType.OnGoldValueChange);

        // The outer send reaches a, whose nested send runs through a and b in full; then the outer
        // one goes on with b. That makes two calls each, with both of a's first.
        Assert.Equal(["a:4", "a:4", "b:4", "b:4"], _calls);
    }

    [Fact]
    public void A_handler_that_unregisters_itself_lets_delivery_go_on_with_the_next()
    {
        var a = new Receiver("a", _calls);
        var self = new Receiver("self", _calls);
        var c = new Receiver("c", _calls);
        // Set after construction because the action needs the receiver itself. Unregistering works
        // here because the handler made from the same object and method counts as equal.
        self.During = () => MessageBus.Unregister(E_MsgEventType.customerArrive, self.Handle);
        MessageBus.Register(E_MsgEventType.customerArrive, a.Handle);
        MessageBus.Register(E_MsgEventType.customerArrive, self.Handle);
        MessageBus.Register(E_MsgEventType.customerArrive, c.Handle);

        MessageBus.Send(E_MsgEventType.customerArrive, "x");
        MessageBus.Send(E_MsgEventType.customerArrive, "y");

        // c still gets "x" right after self has left. A delivery that walked the live list by
        // index would skip it, since c moves into the place just passed.
        Assert.Equal(["a:0:x", "self:0:x", "c:0:x", "a:0:y", "c:0:y"], _calls);
        Assert.Equal(2, MessageBus.HandlerCount(E_MsgEventType.customerArrive));
    }

    [Fact]
    public void Changes_to_the_list_during_delivery_affect_later_sends_only_where_they_must()
    {
        var first = new Receiver("first", _calls);
        var removed = new Receiver("removed", _calls);
        var added = new Receiver("added", _calls);
        first.During = () =>
        {
            MessageBus.Unregister(E_MsgEventType.OnModelClick, removed.Handle);
            MessageBus.Register(E_MsgEventType.OnModelClick, added.Handle);
        };
        MessageBus.Register(E_MsgEventType.OnModelClick, first.Handle);
        MessageBus.Register(E_MsgEventType.OnModelClick, removed.Handle);

        MessageBus.Send(E_MsgEventType.OnModelClick, 1);
        // Cleared before the second send, which would otherwise try to register added again.
        first.During = null;
        MessageBus.Send(E_MsgEventType.OnModelClick, 2);

        // A handler removed before its turn is not called; one added during delivery waits for the next send.
        Assert.Equal(["first:7:1", "first:7:2", "added:7:2"], _calls);
    }

    [Fact]
    public void A_handler_removed_during_a_nested_send_stays_removed_for_the_outer_one()
    {
        var outer = new Receiver("outer", _calls);
        var victim = new Receiver("victim", _calls);
        // The removal happens two levels down, in the delivery of another message, while the outer
        // send still has victim ahead of it. The outer send must therefore notice removals made
        // since it began.
        var inner = new Receiver("inner", _calls)
        {
            During = () => MessageBus.Unregister(E_MsgEventType.OnGoldValueChange, victim.Handle),
        };
        outer.During = () => MessageBus.Send(E_MsgEventType.OnLevelUp);
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, outer.Handle);
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, victim.Handle);
        MessageBus.Register(E_MsgEventType.OnLevelUp, inner.Handle);

        MessageBus.Send(E_MsgEventType.OnGoldValueChange);

        Assert.Equal(["outer:4", "inner:5"], _calls);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_hear_the_message()
    {
        var c = new Receiver("c", _calls);
        // The throwing handler comes first, so the call to c proves that delivery went on after
        // the exception. Send must not pass the exception on either, or the test would end there.
        MessageBus.Register(E_MsgEventType.OnBallMoveTarget, (_, _) => throw new InvalidOperationException("boom"));
        MessageBus.Register(E_MsgEventType.OnBallMoveTarget, c.Handle);

        MessageBus.Send(E_MsgEventType.OnBallMoveTarget);

        Assert.Equal(["c:6"], _calls);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Message.Contains("boom"));
    }

    [Fact]
    public void Reset_drops_every_handler()
    {
        var a = new Receiver("a", _calls);
        MessageBus.Register(E_MsgEventType.OnMangaerOn, a.Handle);

        MessageBus.Reset();
        MessageBus.Send(E_MsgEventType.OnMangaerOn);

        Assert.Empty(_calls);
    }
}
