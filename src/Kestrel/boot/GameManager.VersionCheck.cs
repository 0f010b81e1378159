using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Platform;
using VellumEngine;

namespace Kestrel;

public partial class GameManager
{
    private const string FormatError = "api data format error";
    private const string Retry = "重试";

    /// <summary>Shows the connecting state and starts the version check (it tests nothing, despite its name).</summary>
    public void CheckWifi()
    {
        Send(NotiConst.UPDATE_PROGRESS_VALUE, 0);
        Send(NotiConst.SET_PROGRESS_ACTIVE, true);
        Send(NotiConst.UPDATE_MESSAGE, string.Empty);
        Send(NotiConst.UPDATE_TIP, "正在连接服务器...");
        StartRoutine(OnCheckVersion());
    }

    /// <summary>1 when the remote version is newer, 2 when equal, 3 when the local one is newer; parts compare as
    /// numbers over the local parts, a missing or non-numeric part counting as 0.</summary>
    public static int CompareVersion(string local, string remote)
    {
        var localParts = local.Split('.');
        var remoteParts = remote.Split('.');
        for (var i = 0; i < localParts.Length; i++)
        {
            var l = VersionPart(localParts[i]);
            var r = i < remoteParts.Length ? VersionPart(remoteParts[i]) : 0;
            if (r > l)
            {
                return 1;
            }
            if (r < l)
            {
                return 3;
            }
        }
        return 2;
    }

    /// <summary>The information server request for the current settings, lower-cased as a whole.</summary>
    public static string VersionCheckUrl()
    {
        var url = AppConst.WebUrl
            + "?d=" + Uri.EscapeDataString(AppConst.Device)
            + "&m=" + Uri.EscapeDataString(AppConst.PlayMode)
            + "&c=" + DesktopChannelSdk.Instance.ChannelType().ToString(CultureInfo.InvariantCulture)
            + "&v=" + Uri.EscapeDataString(AppConst.Version)
            + "&debug=" + (AppConst.IsDebugVersion ? "True" : "False");
        return url.ToLowerInvariant();
    }

    /// <summary>Shows the notice dialog without cancel; confirming runs the version check again.</summary>
    public void showTip(string msg, string btn) =>
        ShowNotice(msg, btn, false, () =>
        {
            if (IsActiveAndEnabled)
            {
                StartRoutine(OnCheckVersion());
            }
        });

    private IEnumerator OnCheckVersion()
    {
        var url = VersionCheckUrl();
        Util.Log(url);
        using var request = WebRequest.Get(url);
        yield return request;

        // The bar stays empty while the boot only talks to the information server: a full bar under
        // "正在连接服务器..." or under the failure dialog would claim a step that has not begun.
        if (request.IsNetworkError)
        {
            Util.LogWarning($"GameManager: version check failed: {request.Error}");
            showTip("网络连接失败", Retry);
            yield break;
        }

        VersionAnswer answer;
        try
        {
            answer = VersionAnswer.Read(request.Text, Application.IsDevelopment, AppConst.Version);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            Util.LogWarning($"GameManager: version answer refused: {ex.Message}");
            showTip(FormatError, Retry);
            yield break;
        }
        ApplyVersionAnswer(answer);
    }

    // Only the reading above is a format error: a failure from here on (the size check, the game start) is its own.
    private void ApplyVersionAnswer(VersionAnswer answer)
    {
        if (answer.Notice is not null)
        {
            noticeResult = answer.Notice;
        }
        if (answer.CommentUrl is not null)
        {
            AppConst.CommentUrl = answer.CommentUrl;
        }
        if (Application.IsDevelopment)
        {
            OnResourceInited();
            return;
        }
        if (answer.FailureMessage is not null)
        {
            showTip(answer.FailureMessage, Retry);
            return;
        }
        if (answer.Gateway is null)
        {
            showTip("没有服务器在线", Retry);
            return;
        }
        AppConst.SocketAddress = answer.Gateway;
        AppConst.SocketPort = answer.Port;
        AppConst.UpdateUrl = answer.UpdateUrl;
        Util.Log($"GameManager: server version {answer.Version}, gateway {answer.Gateway}:{answer.Port}, updates at {answer.UpdateUrl}");

        switch (answer.Comparison)
        {
            case 1:
                var data = answer.Data!;
                ShowNotice("发现新版本，请升级至最新版本", "立即升级", false, () => OpenDownloadPage(data));
                break;
            case 2:
                if (answer.ResVersion is not null)
                {
                    resVer = answer.ResVersion;
                    AppConst.ResVersion = answer.ResVersion;
                }
                CheckDifferenceSize();
                break;
            default:
                OnResourceInited();
                break;
        }
    }

    private void OpenDownloadPage(JsonObject data)
    {
        string page;
        try
        {
            page = AnswerReader.Text(data, "downloadUrl");
            // Only a web page: a server answer must not make the desktop open local files.
            if (!Uri.TryCreate(page, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            {
                throw new InvalidDataException($"downloadUrl \"{page}\" is not a web address");
            }
            Application.OpenUrl(page);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            Util.LogWarning($"GameManager: download address refused: {ex.Message}");
            showTip(FormatError, Retry);
            return;
        }
        Util.Log($"GameManager: opened {page}, quitting for the upgrade");
        Application.Quit();
    }

    private static long VersionPart(string part) =>
        long.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
