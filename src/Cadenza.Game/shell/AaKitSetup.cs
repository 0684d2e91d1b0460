using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// The compliance step before the launch scene: starts the platform's kit, shows its last status and a real-name
/// button, and loads the launch scene once the kit lets the player in (result 500). The kit may answer on any
/// thread; its results are handled on the main thread.
/// </summary>
public sealed class AaKitSetup : Component
{
    public const string LaunchSceneName = "Opening Loading";
    public const int EnterGameCode = 500;
    public const string LoginCaption = "实名认证";

    /// <summary>Status texts by result code; other codes keep the handler's name and the code.</summary>
    public static readonly IReadOnlyDictionary<int, string> StatusTexts = new Dictionary<int, string>
    {
        [1000] = "点击切换账号",
        [1010] = "实名成功",
        [1015] = "实名失败",
        [1020] = "付费不受限制",
        [1030] = "游戏时长已达限制",
        [1060] = "打开实名窗口",
        [1080] = "聊天无限制",
        [1500] = "用户类型变更",
        [2000] = "SDK窗口弹出",
        [2500] = "SDK窗口消失",
    };

    public const int PaymentLimitedCode = 1025;
    public const string PaymentLimitedText = "付费受限：";

    private static readonly GuiStyle SkinLabel = new() { Background = Color.Clear };
    private static readonly GuiStyle SkinButton = new();

    public Action<int, string>? onComplianceResult;
    public string callbackStatus = "";

    /// <summary>The kit of this build; none means the step only shows its GUI.</summary>
    public IComplianceKit? kit;

    /// <summary>The id passed at log-in: a build setting.</summary>
    public string userId = "";

    protected override void OnFirstFrame()
    {
        onComplianceResult += onComplianceHandler;
        kit?.Init(ForwardToMainThread);
    }

    /// <summary>The kit's listener: the result waits for the next frame on the main thread, if this step is still there.</summary>
    private void ForwardToMainThread(int code, string message) => MainThreadQueue.Post(() =>
    {
        if (IsAlive)
        {
            onComplianceResult?.Invoke(code, message);
        }
    });

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            kit?.Stop();
        }
        else
        {
            kit?.Resume();
        }
    }

    protected override void OnGuiPass()
    {
        Gui.Depth = 0;
        var label = SkinLabel.Clone();
        label.FontSize = 40f;
        var button = SkinButton.Clone();
        button.FontSize = 50f;
        Gui.Label(new Rect(50f, 100f, 500f, 50f), callbackStatus, label);
        if (Gui.Button(new Rect(120f, 360f, 480f, 120f), LoginCaption, button))
        {
            // The kit cannot log in nobody; without a configured user id the press is only logged.
            if (string.IsNullOrWhiteSpace(userId))
            {
                Log.Warning("No compliance user id is set; the real-name step cannot start");
            }
            else
            {
                kit?.Login(userId, 0);
            }
        }
    }

    /// <summary>One result of the kit: 500 goes on to the launch scene; the others only change the status line.</summary>
    public void onComplianceHandler(int resultCode, string msg)
    {
        callbackStatus = nameof(onComplianceHandler) + resultCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (resultCode == EnterGameCode)
        {
            SceneManager.LoadScene(LaunchSceneName);
        }
        else if (resultCode == PaymentLimitedCode)
        {
            callbackStatus = PaymentLimitedText + msg;
        }
        else if (StatusTexts.TryGetValue(resultCode, out var text))
        {
            callbackStatus = text;
        }
        Log.Info(callbackStatus);
    }
}
