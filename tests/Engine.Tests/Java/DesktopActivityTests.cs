using GameShell.Engine.Core;
using GameShell.Engine.Java;
using GameShell.Engine.Tests.Core;

namespace GameShell.Engine.Tests.Java;

public sealed class DesktopActivityTests : IDisposable
{
    private readonly EngineHost _host = new();
    /// <summary>
    /// The object must carry this name, as the answers are sent to the object called by it.
    /// </summary>
    private readonly SdkListener _sdk = new SceneObject(DesktopActivity.SdkObjectName).AddComponent<SdkListener>();
    /// <summary>
    /// Account is static, so its value is kept here and put back in Dispose after a test has
    /// changed it.
    /// </summary>
    private readonly string _account = DesktopActivity.Account;

    public void Dispose()
    {
        DesktopActivity.Account = _account;
        _host.Dispose();
    }

    /// <summary>
    /// Each row holds the method, its arguments, and the message name and text expected back.
    /// Switching the account is answered by the same message as a logout.
    /// </summary>
    public static TheoryData<string, object[], string, string> Answers => new()
    {
        { "logout", ["1"], "SDKCallback_Logout", "1" },
        { "switchAccount", [], "SDKCallback_Logout", "1" },
        { "requestPermission", [3], "SDKCallback_AndroidPermissions", "permission=3\ngranted=1" },
        { "takePhoto", ["takeSave"], "SDKCallback_TakePhotoResult", "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void ARequestIsAnsweredInTheNextFrame(string method, object[] args, string message, string text)
    {
        // The call is made during the Update of frame 2, so nothing may arrive in that frame and
        // the answer must carry frame number 3. The handle is disposed as soon as the callback
        // ends, which must not cancel the answer.
        new SceneObject("caller").AddComponent<Recorder>().OnUpdate = _ =>
        {
            if (Clock.FrameCount != 2) return;
            using var activity = JavaBridge.CurrentActivity();
            activity.Call(method, args);
        };
        _host.Step(2, 1f / 30f); // frame 2 makes the call
        Assert.Empty(_sdk.Received);
        _host.Step();
        Assert.Equal([(3, message, text)], _sdk.Received);
    }

    [Fact]
    public void ALoginAnswersWithTheDesktopAccountAndAFreshToken()
    {
        DesktopActivity.Account = "tester";
        using var activity = JavaBridge.CurrentActivity();
        activity.Call("login");
        activity.Call("login", "relogin");
        // An account= line sets the user for this login, while the "relogin" text above leaves the
        // desktop account in use.
        activity.Call("login", "account=typed");
        _host.Step();
        Assert.Equal(3, _sdk.Received.Count);
        var expectedUsers = new[] { "tester", "tester", "typed" };
        var tokens = _sdk.Received.Select((r, i) =>
        {
            var lines = r.Text.Split('\n');
            Assert.Equal($"channel_userid={expectedUsers[i]}", lines[0]);
            // Each login must bring a token of 32 hex digits, and the count of distinct ones below
            // shows that none is used twice.
            Assert.Matches("^token=[0-9a-f]{32}$", lines[1]);
            return lines[1];
        }).ToArray();
        Assert.Equal(3, tokens.Distinct().Count());
    }

    [Fact]
    public void APaymentSucceedsWithAnOrderAndThePayTextsLines()
    {
        using var activity = JavaBridge.CurrentActivity();
        // The text mixes \r\n and \n line ends and has a line without an equals sign. The answer
        // must hold the pairs without carriage returns, in their order, and drop the odd line.
        activity.Call("pay", "product=gem_60\r\namount=6\nnot a pair");
        _host.Step();
        var lines = _sdk.Received.Single().Text.Split('\n');
        Assert.Matches("^order_id=D[0-9]{18}$", lines[0]);
        Assert.Equal(["pay_result=success", "product=gem_60", "amount=6"], lines[1..]);
    }

    [Fact]
    public void QueriesAnswerAtOnceAndReportsAnswerNothing()
    {
        using var activity = JavaBridge.CurrentActivity();
        Assert.True(activity.Call<bool>("hasPermission", 2));
        Assert.False(activity.Call<bool>("hasNotchInScreen"));
        Assert.Equal(0, activity.Call<int>("getNotchPixelHeight"));
        activity.Call("submitRoleInfo", "role=1");
        // CallFunction must be found with no argument, with a string, and as a static method.
        activity.Call("CallFunction");
        activity.Call("CallFunction", "x");
        activity.CallStatic("CallFunction", "x");
        // Answers arrive only when a frame runs, so without this step the empty list would prove
        // nothing.
        _host.Step();
        Assert.Empty(_sdk.Received);
    }

    /// <summary>
    /// The expected text is a JNI signature: argument types in brackets, then the result type, with
    /// V for void. The string "3" is looked up as Ljava/lang/String;, which does not match the
    /// method that takes an int.
    /// </summary>
    public static TheoryData<string, object[], string> Missing => new()
    {
        { "fly", [], "no non-static method 'fly()V'" },
        { "logout", [], "'logout()V'" },
        { "requestPermission", ["3"], "'requestPermission(Ljava/lang/String;)V'" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void AMethodThatDoesNotExistRaisesAnError(string method, object[] args, string signature)
    {
        using var activity = JavaBridge.CurrentActivity();
        var e = Assert.Throws<JavaException>(() => activity.Call(method, args));
        Assert.StartsWith("java.lang.NoSuchMethodError", e.Message);
        Assert.Contains(signature, e.Message);
    }

    [Fact]
    public void AskingForTheWrongResultTypeFindsNoMethod()
    {
        using var activity = JavaBridge.CurrentActivity();
        // The result type is part of the lookup, so asking for a string misses the method that
        // returns a bool for the same argument.
        var e = Assert.Throws<JavaException>(() => activity.Call<string>("hasPermission", 1));
        Assert.Contains("'hasPermission(I)Ljava/lang/String;'", e.Message);
    }

    [Fact]
    public void AClassThatDoesNotExistRaisesAnError()
    {
        var e = Assert.Throws<JavaException>(() => new JavaClass("com.example.Nothing"));
        Assert.Equal("java.lang.ClassNotFoundException: com.example.Nothing", e.Message);
    }

    [Fact]
    public void AReleasedActivityHandleRefusesCalls()
    {
        var activity = JavaBridge.CurrentActivity();
        // Disposed by hand instead of with a using declaration, because the test has to call the
        // handle after its release.
        activity.Dispose();
        Assert.Throws<ObjectDisposedException>(() => activity.Call("login"));
    }
}
