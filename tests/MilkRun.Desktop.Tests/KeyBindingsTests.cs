/*
 * Checks the table that ties keyboard keys to game actions and the translation of an action into
 * the engine key. A new KeyBindings holds the defaults, and an action keeps its keys in numbered
 * slots, of which the tests use 0 and 1. Bind returns null when it took the key and a message for
 * the player when it refused, and a refusal must leave the table as it was.
 */
using MilkRun.Desktop.Input;
using MilkRun.Engine;
using Raylib_cs;

namespace MilkRun.Desktop.Tests;

public class KeyBindingsTests
{
    [Theory]
    [InlineData(KeyboardKey.Up, BoundAction.MoveUp)]
    [InlineData(KeyboardKey.W, BoundAction.MoveUp)]
    [InlineData(KeyboardKey.Down, BoundAction.MoveDown)]
    [InlineData(KeyboardKey.S, BoundAction.MoveDown)]
    [InlineData(KeyboardKey.Left, BoundAction.MoveLeft)]
    [InlineData(KeyboardKey.A, BoundAction.MoveLeft)]
    [InlineData(KeyboardKey.Right, BoundAction.MoveRight)]
    [InlineData(KeyboardKey.D, BoundAction.MoveRight)]
    [InlineData(KeyboardKey.Escape, BoundAction.Menu)]
    public void The_defaults_are_the_arrows_w_a_s_d_and_escape_for_the_menu(KeyboardKey key, BoundAction action)
    {
        var bindings = new KeyBindings();
        Assert.Equal(action, bindings.ActionOf(key));
        Assert.True(bindings.IsDefault());
        Assert.Contains((key, action), bindings.bound);
        // Two keys for each of the four moves and one for the menu make 4 * 2 + 1 = 9. The menu's
        // empty second slot is not listed.
        Assert.Equal(9, bindings.bound.Count);
    }

    [Fact]
    public void A_key_bound_twice_is_refused_with_a_message_and_nothing_changes()
    {
        var bindings = new KeyBindings();
        // W sits in slot 1 of MoveUp. The refusal must neither take it from there nor clear S out
        // of the slot that was asked for.
        Assert.Equal("W is already bound to Move up.", bindings.Bind(BoundAction.MoveDown, 1, KeyboardKey.W));
        Assert.Equal(KeyboardKey.S, bindings.KeyAt(BoundAction.MoveDown, 1));
        // The conflict check also covers the other slot of the same action: Up is already in slot
        // 0 of MoveUp, so slot 1 cannot hold it too.
        Assert.Equal("Up is already bound to Move up.", bindings.Bind(BoundAction.MoveUp, 1, KeyboardKey.Up));
        Assert.Equal(KeyboardKey.W, bindings.KeyAt(BoundAction.MoveUp, 1));
        Assert.True(bindings.IsDefault());
    }

    [Theory]
    [InlineData(KeyboardKey.Enter, BoundAction.MoveUp, "Return is kept for the screens and cannot be bound to Move up.")]
    [InlineData(KeyboardKey.Tab, BoundAction.Menu, "Tab is kept for the screens and cannot be bound to Menu.")]
    [InlineData(KeyboardKey.F11, BoundAction.MoveLeft, "F11 is kept for the screens and cannot be bound to Move left.")]
    [InlineData(KeyboardKey.Null, BoundAction.MoveLeft, "Press a key to bind.")]
    public void Keys_the_screens_keep_cannot_be_bound(KeyboardKey key, BoundAction action, string message)
    {
        var bindings = new KeyBindings();
        // The message uses display names, so Enter appears as Return and MoveUp as Move up.
        // KeyboardKey.Null means no key at all and gets a prompt instead of a refusal that names a
        // key.
        Assert.Equal(message, bindings.Bind(action, 0, key));
        Assert.True(bindings.IsDefault());
    }

    [Fact]
    public void Escape_goes_only_to_the_menu_so_it_stays_the_way_back()
    {
        var bindings = new KeyBindings();
        // Escape is freed first, so the refusal below comes from the rule about Escape and not
        // from a conflict with the menu's own binding.
        bindings.Unbind(BoundAction.Menu, 0);
        Assert.Equal("Escape is kept for the screens and cannot be bound to Move up.", bindings.Bind(BoundAction.MoveUp, 0, KeyboardKey.Escape));
        // The menu may take Escape back in either slot; null means it was accepted.
        Assert.Null(bindings.Bind(BoundAction.Menu, 1, KeyboardKey.Escape));
    }

    [Fact]
    public void A_rebound_key_moves_its_action_and_the_reset_brings_the_defaults_back()
    {
        var bindings = new KeyBindings();
        bindings.Unbind(BoundAction.MoveUp, 1);
        Assert.Null(bindings.ActionOf(KeyboardKey.W));
        // Binding to a filled slot replaces its key, so Up loses its action here without an
        // Unbind. W was already removed from slot 1 above.
        Assert.Null(bindings.Bind(BoundAction.MoveUp, 0, KeyboardKey.I));
        Assert.Null(bindings.Bind(BoundAction.Menu, 1, KeyboardKey.P));
        Assert.Equal(BoundAction.MoveUp, bindings.ActionOf(KeyboardKey.I));
        Assert.Null(bindings.ActionOf(KeyboardKey.Up));
        Assert.Equal(BoundAction.Menu, bindings.ActionOf(KeyboardKey.P));
        Assert.Contains((KeyboardKey.P, BoundAction.Menu), bindings.bound);
        Assert.DoesNotContain(bindings.bound, b => b.key == KeyboardKey.Up);
        // The same key again in its own slot is no conflict.
        Assert.Null(bindings.Bind(BoundAction.MoveUp, 0, KeyboardKey.I));
        Assert.False(bindings.IsDefault());

        // The reset has to undo all three kinds of change made above: the emptied slot, the
        // replaced key and the extra menu key.
        bindings.ResetToDefaults();
        Assert.True(bindings.IsDefault());
        Assert.Equal(BoundAction.MoveUp, bindings.ActionOf(KeyboardKey.Up));
        Assert.Null(bindings.ActionOf(KeyboardKey.I));
    }

    /// <summary>
    /// EngineKey is static and depends on the action alone, so rebinding a keyboard key does not
    /// change which engine key the game sees.
    /// </summary>
    [Theory]
    [InlineData(BoundAction.MoveUp, Key.UpArrow)]
    [InlineData(BoundAction.MoveDown, Key.DownArrow)]
    [InlineData(BoundAction.MoveLeft, Key.LeftArrow)]
    [InlineData(BoundAction.MoveRight, Key.RightArrow)]
    [InlineData(BoundAction.Menu, Key.Menu)]
    public void Each_action_presses_the_engine_key_the_game_reads(BoundAction action, Key key) =>
        Assert.Equal(key, KeyBindings.EngineKey(action));
}
