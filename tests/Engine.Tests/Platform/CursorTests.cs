/*
 * Checks that cursor visibility and lock mode keep their values in a headless runtime, that the
 * change counter moves only when a value really differs, and that a second runtime starts from the
 * defaults again.
 */
namespace Engine.Tests.Platform;

[Collection(RuntimeCollection.Name)]
public class CursorTests
{
    [Fact]
    public void The_cursor_state_is_kept_and_counted_headless_and_reset_for_the_next_runtime()
    {
        using (EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            Assert.True(Cursor.visible);
            Assert.Equal(CursorLockMode.None, Cursor.lockState);
            Cursor.lockState = CursorLockMode.Locked;
            Cursor.visible = false;
            Cursor.visible = false;                  // no change, not counted
            Cursor.lockState = CursorLockMode.Confined;
            Assert.False(Cursor.visible);
            Assert.Equal(CursorLockMode.Confined, Cursor.lockState);
            // Locked, hidden and Confined make three; the repeated false adds nothing.
            Assert.Equal(3, Cursor.changes);
            Assert.Throws<ArgumentOutOfRangeException>(() => Cursor.lockState = (CursorLockMode)7);
        }
        using (EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            Assert.True(Cursor.visible);
            Assert.Equal(CursorLockMode.None, Cursor.lockState);
            Assert.Equal(0, Cursor.changes);
        }
    }
}
