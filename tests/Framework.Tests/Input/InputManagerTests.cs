/*
 * Checks the static registry of virtual axes and buttons behind InputManager, the frame timing of
 * button presses, and the standalone input's fallback to virtual axes. Values are written through
 * the static setters or through a VirtualAxis object and read back by name. The button test
 * depends on the engine's frame counter, so it moves time only by stepping. Refusals show up
 * either as console entries or as exceptions, and the tests tell the two apart.
 */
using Engine;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Input;

public sealed class InputManagerTests : CoreTest
{
    [Fact]
    public void Axes_read_zero_until_written_and_writing_a_missing_name_registers_it()
    {
        Assert.Equal(0f, InputManager.GetAxis("Horizontal")); // before any manager woke
        Assert.False(InputManager.AxisExists("Horizontal"));
        InputManager.SetAxisPositive("Horizontal");
        Assert.True(InputManager.AxisExists("Horizontal"));
        Assert.Equal((1f, 1f), (InputManager.GetAxis("Horizontal"), InputManager.GetAxisRaw("Horizontal")));
        // A value of 42.5 comes back whole, so axis values are not limited to the range -1 to 1.
        InputManager.SetAxis("Horizontal", 42.5f);
        Assert.Equal(42.5f, InputManager.VirtualAxisReference("Horizontal")!.GetValue);
        InputManager.SetAxisNegative("Horizontal");
        // The lower-case name was never written and adds 0, so the sum is -1. If both names
        // reached the same axis it would be -2.
        Assert.Equal(-1f, InputManager.GetAxis("horizontal") + InputManager.GetAxis("Horizontal")); // names are case-sensitive
        Assert.False(InputManager.AxisExists("horizontal"));
    }

    [Fact]
    public void A_second_registration_of_a_name_is_refused_and_the_first_axis_stays()
    {
        var first = new VirtualAxis("Vertical");
        var second = new VirtualAxis("Vertical", false);
        InputManager.RegisterVirtualAxis(first);
        InputManager.RegisterVirtualAxis(second);
        Assert.True(Console.Contains(LogType.Error, "There is already a virtual axis named Vertical registered."));
        // The refused axis is updated too, with a different value: reading 3 and not 5 shows that
        // the name still leads to the first object.
        second.Update(5f);
        first.Update(3f);
        Assert.Equal(3f, InputManager.GetAxis("Vertical"));

        InputManager.RegisterVirtualButton(new VirtualButton("Jump"));
        InputManager.RegisterVirtualButton(new VirtualButton("Jump"));
        Assert.True(Console.Contains(LogType.Error, "There is already a virtual button named Jump registered."));
    }

    [Fact]
    public void Unregistering_warns_for_a_registered_axis_and_is_silent_otherwise()
    {
        // This axis was never registered, so removing it must leave the console empty. The
        // registered one below does log a warning.
        new VirtualAxis("A").Remove();
        Assert.Empty(Console.Entries);
        InputManager.RegisterVirtualAxis(new VirtualAxis("A"));
        InputManager.VirtualAxisReference("A")!.Remove();
        Assert.True(Console.Contains(LogType.Warning, "UnRegisterVirtualAxis Found: A"));
        Assert.False(InputManager.AxisExists("A"));
    }

    [Fact]
    public void Null_arguments_are_refused_by_name()
    {
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => InputManager.UnRegisterVirtualAxis(null!)).ParamName);
        Assert.Throws<ArgumentNullException>(() => InputManager.RegisterVirtualAxis(null!));
        Assert.Throws<ArgumentNullException>(() => InputManager.RegisterVirtualButton(null!));
    }

    [Fact]
    public void A_button_pressed_in_frame_10_reads_down_in_frame_11_only_and_held_until_released()
    {
        Assert.False(InputManager.GetButtonDown("Fire")); // frame 0: the start marks read as neither
        Assert.False(InputManager.GetButtonUp("Fire"));
        while (Time.frameCount < 10) Step();
        // Pressed during frame 10, so the down mark is read in frame 11 and gone in frame 12,
        // while the held state lasts until the release.
        InputManager.SetButtonDown("Fire");
        InputManager.SetButtonDown("Fire"); // pressing again while pressed changes nothing
        Step();
        Assert.Equal(11, Time.frameCount);
        Assert.Equal((true, true), (InputManager.GetButtonDown("Fire"), InputManager.GetButton("Fire")));
        Step();
        Assert.Equal((false, true), (InputManager.GetButtonDown("Fire"), InputManager.GetButton("Fire")));
        InputManager.SetButtonUp("Fire");
        // The release follows the same rule as the press: up reads true for the one frame after
        // SetButtonUp, and false in the next.
        Step();
        Assert.Equal((true, false), (InputManager.GetButtonUp("Fire"), InputManager.GetButton("Fire")));
        Step();
        Assert.False(InputManager.GetButtonUp("Fire"));
    }

    [Fact]
    public void The_manager_is_found_or_made_and_its_registry_outlives_it()
    {
        InputManager made = InputManager.instance;
        Assert.Equal("InputManager", made.gameObject.name);
        InputManager.SetAxis("Horizontal", 7f);
        // The axis value must not live on the component: 7 is still read once the manager's object
        // is gone.
        Engine.Object.DestroyImmediate(made.gameObject);
        Assert.Equal(7f, InputManager.GetAxis("Horizontal"));
        // Only y is written, so x and z of the virtual mouse position remain 0.
        InputManager.SetVirtualMousePositionY(3f);
        Assert.Equal(new Vector3(0, 3, 0), InputManager.mousePosition);
    }

    [Fact]
    public void Standalone_input_refuses_writes_and_falls_back_to_its_virtual_axes()
    {
        var standalone = new StandaloneInput();
        var e = Assert.Throws<InvalidOperationException>(() => standalone.SetAxis("Horizontal", 1f));
        Assert.StartsWith(" This is not possible to be called for standalone input.", e.Message);
        standalone.RegisterVirtualAxis(new VirtualAxis("Custom"));
        standalone.VirtualAxisReference("Custom")!.Update(0.5f);
        // With real input disabled, GetAxis returns the 0.5 held by the registered virtual axis.
        InputManager.instance.disableInput = true;
        Assert.Equal(0.5f, standalone.GetAxis("Custom", false));
    }
}
