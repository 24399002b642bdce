using System.Diagnostics;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The desktop's own file dialog when one is installed (zenity or kdialog), run on a worker thread;
/// the chosen path comes back on the main thread. Dropping a file onto the window and typing a path
/// into the picker's field work without it.
/// </summary>
internal sealed class DesktopPicturePicker(Log log) : IPicturePicker
{
    readonly string? zenity = DesktopProcesses.Find("zenity");
    readonly string? kdialog = DesktopProcesses.Find("kdialog");

    public bool HasDialog => zenity != null || kdialog != null;

    public void PickImage(Engine engine, string title, string typeFilter, Action<string?> picked)
    {
        ProcessStartInfo? info = null;
        if (zenity != null)
            info = DesktopProcesses.Info(zenity, ["--file-selection", "--title", title, "--file-filter", "Pictures | *.png *.jpg *.jpeg *.PNG *.JPG *.JPEG"], readOutput: true);
        else if (kdialog != null)
            info = DesktopProcesses.Info(kdialog, ["--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "image/png image/jpeg", "--title", title], readOutput: true);
        if (info == null)
        {
            engine.Post(() => picked(null));
            return;
        }
        _ = Task.Run(() =>
        {
            string? path = null;
            try
            {
                using var p = Process.Start(info)!;
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var line = output.Split('\n')[0].Trim();
                if (p.ExitCode == 0 && line.Length > 0) path = line;
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                log.Error($"The file dialog failed: {ex.Message}");
            }
            engine.Post(() => picked(path));
        });
    }
}
