using Kestrel.Scripting;

namespace Kestrel;

public partial class GameManager
{
    /// <summary>
    /// For scripts: shows the notice dialog with a message, a confirm caption and the cancel button or not.
    /// Confirming calls <paramref name="func"/> once, if it is still a live function, and releases it.
    /// </summary>
    public void showTips(string msg, string btn, LuaFunction? func, bool showCancel)
    {
        var pending = func;
        // A script's notice shows at once: only the boot's own wait for the logo.
        ShowNoticeNow(msg, btn, showCancel, () =>
        {
            var call = pending;
            pending = null;
            if (call is null || call.IsReleased)
            {
                return;
            }
            try
            {
                call.Call();
            }
            finally
            {
                call.Dispose();
            }
        });
    }

    /// <summary>Runs the action at once.</summary>
    public void WindowCheck(Action act) => act();
}
