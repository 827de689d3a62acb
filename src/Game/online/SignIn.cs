/*
 * Carries sign-in, sign-out and credential checks from game code to an identity provider and
 * brings back the outcome through callbacks. KT_SignIn looks the provider up in its table and
 * hands the call on; without an entry it answers the callback itself with an error. The provider
 * stores the callback, asks the simulated Apple account, and its On… method hands over a result
 * object. Each operation has one callback slot per provider, shared by successive calls. Results
 * can also be written as JSON.
 */
using System.Text.Json.Serialization;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.KTPlugins.SignIn;

public enum Provider
{
    Apple = 0,
}

/// <summary>
/// The numbers matter: AppleSignInProvider casts the account's integer straight to this enum, so 0,
/// 1 and 2 must keep these meanings on both sides.
/// </summary>
public enum UserCredentialState
{
    Authorized = 0,
    Revoked = 1,
    NotFound = 2,
}

/// <summary>An outcome of the sign-in facade; an error keeps the default state, so test <see cref="IsError"/> first.</summary>
public class Result
{
    /// <summary>
    /// The private field is what goes into the JSON; the read-only properties are ignored so that
    /// the message isn't written twice.
    /// </summary>
    [JsonInclude, JsonPropertyName("errorMsg")] private string? errorMsg;

    public Result() { }
    public Result(string? errorMsg) => this.errorMsg = errorMsg;

    [JsonIgnore] public string? ErrorMsg => errorMsg;
    /// <summary>
    /// An empty message counts as success, just as null does, so a failure needs a non-empty text.
    /// </summary>
    [JsonIgnore] public bool IsError => !string.IsNullOrEmpty(errorMsg);

    /// <summary>
    /// Passing the result as object makes System.Text.Json write by runtime type, so fields of
    /// derived results are included.
    /// </summary>
    public override string ToString() => KTJsonHelper.Serialize<object>(this) ?? "";
}

public class LoginValidationResult : Result
{
    [JsonInclude] public UserCredentialState credentialState;

    public LoginValidationResult(UserCredentialState state) => credentialState = state;
    public LoginValidationResult(string errorMsg) : base(errorMsg) { }

    [JsonIgnore] public UserCredentialState CredentialState => credentialState;
    /// <summary>
    /// Compares the state alone; it tells something about the login only once IsError is known to
    /// be false.
    /// </summary>
    [JsonIgnore] public bool IsLoginValid => credentialState == UserCredentialState.Authorized;
}

public sealed class LogInResult : LoginValidationResult
{
    [JsonInclude] private UserInfo? userInfo;

    public LogInResult(UserInfo userInfo, UserCredentialState state) : base(state) => this.userInfo = userInfo;
    /// <summary>
    /// Leaves userInfo null, so callers need the error check before reading the user.
    /// </summary>
    public LogInResult(string errorMsg) : base(errorMsg) { }

    [JsonIgnore] public UserInfo? UserInfo => userInfo;
}

public sealed class LogOutResult : Result
{
    public LogOutResult() { }
    public LogOutResult(string errorMsg) : base(errorMsg) { }
}

/// <summary>The signed-in user as a provider reports it.</summary>
public sealed class UserInfo
{
    /// <summary>
    /// Written by name, for example "LikelyReal" and not 0, so renaming a member changes the JSON.
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<UserDetectionStatus>))]
    public enum UserDetectionStatus
    {
        LikelyReal = 0,
        Unknown = 1,
        Unsupported = 2,
    }

    [JsonInclude] public string? userId;
    [JsonInclude] public string? email;
    [JsonInclude] public string? displayName;
    [JsonInclude] public string? idToken;
    [JsonInclude] public string? error;
    [JsonInclude] public UserDetectionStatus userDetectionStatus;

    public string ToJsonString() => KTJsonHelper.Serialize(this) ?? "";
    public override string ToString() => ToJsonString();
}

/// <summary>One outside identity service. A provider keeps the callback it is given, asks its platform, and reports through the matching On… method.</summary>
public abstract class SignInProvider
{
    /// <summary>
    /// One waiting callback per operation: a second call of the same kind replaces the one stored
    /// before it.
    /// </summary>
    protected Action<LogInResult>? loginCallback;
    protected Action<LogOutResult>? logoutCallback;
    protected Action<LoginValidationResult>? validationCallback;

    public abstract void Login(Action<LogInResult>? callback);
    public abstract void Logout(Action<LogOutResult>? callback);
    public abstract void IsLoginValid(string? userId, Action<LoginValidationResult>? callback);
    public abstract bool IsProviderAvailable();

    /// <summary>
    /// The slot is emptied before the callback runs, so a callback that starts another login keeps
    /// its newly stored callback. A repeated report finds null and does nothing.
    /// </summary>
    protected virtual void OnLogin(LogInResult result) { Action<LogInResult>? c = loginCallback; loginCallback = null; c?.Invoke(result); }
    protected virtual void OnLogout(LogOutResult result) { Action<LogOutResult>? c = logoutCallback; logoutCallback = null; c?.Invoke(result); }
    protected virtual void OnValidation(LoginValidationResult result) { Action<LoginValidationResult>? c = validationCallback; validationCallback = null; c?.Invoke(result); }
}

/// <summary>"Sign in with Apple" over the machine's simulated Apple account (its sheet in the window, the settings headless).</summary>
public sealed class AppleSignInProvider : SignInProvider
{
    public override bool IsProviderAvailable() => SimulatedAppleAccount.Available;

    public override void Login(Action<LogInResult>? callback)
    {
        // Answers the caller directly and leaves loginCallback untouched, so a login already
        // waiting keeps its callback.
        if (!IsProviderAvailable()) { callback?.Invoke(new LogInResult("SignIn Provide Apple not available")); return; }
        loginCallback = callback;
        // the machine's account carries the player's name of the settings, as the Facebook account does
        if (SimulatedAppleAccount.AccountName.Length == 0) SimulatedAppleAccount.AccountName = ProjectManager.GetInstance()?.facebookUserName ?? "";
        // The callback is stored before this request, so it is in place however soon the answer
        // comes. Success fills everything but idToken and error, which stay null.
        SimulatedAppleAccount.AskSignIn(ok => OnLogin(ok
            ? new LogInResult(new UserInfo
            {
                userId = SimulatedAppleAccount.UserId,
                email = SimulatedAppleAccount.Email,
                displayName = SimulatedAppleAccount.AccountName,
                userDetectionStatus = UserInfo.UserDetectionStatus.LikelyReal,
            }, UserCredentialState.Authorized)
            : new LogInResult("The user canceled the sign-in")));
    }

    /// <summary>
    /// Completes synchronously: the callback has run by the time this method returns, and
    /// availability isn't checked.
    /// </summary>
    public override void Logout(Action<LogOutResult>? callback)
    {
        logoutCallback = callback;
        SimulatedAppleAccount.Revoke();
        OnLogout(new LogOutResult());
    }

    public override void IsLoginValid(string? userId, Action<LoginValidationResult>? callback)
    {
        validationCallback = callback;
        // The cast does no range check; it relies on the account returning the enum's numbers, for
        // example 1 for Revoked.
        OnValidation(IsProviderAvailable()
            ? new LoginValidationResult((UserCredentialState)SimulatedAppleAccount.CredentialStateOf(userId))
            : new LoginValidationResult("SignIn Provide Apple not available"));
    }
}

/// <summary>
/// The sign-in facade: finds the provider of a <see cref="Provider"/> and forwards to it; a provider
/// that is not there answers with an error result. The machine's Apple account is the one provider.
/// </summary>
public static class KT_SignIn
{
    private static readonly Dictionary<Provider, SignInProvider> providersDict = new();

    /// <summary>
    /// Runs before the first use of the class, so the table is filled before any lookup.
    /// </summary>
    static KT_SignIn()
    {
        ProcessState.Register(ResetProcessState);
        ResetProcessState();
    }

    /// <summary>
    /// Replaces the provider as well as the table entry, so the new one starts with no waiting
    /// callbacks.
    /// </summary>
    private static void ResetProcessState()
    {
        providersDict.Clear();
        providersDict[Provider.Apple] = new AppleSignInProvider();
    }

    /// <summary>
    /// A value outside the enum prints as its number: (Provider)5 gives "SignIn Provide 5 not
    /// supported".
    /// </summary>
    private static string NotSupported(Provider provider) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "SignIn Provide {0} not supported", provider);

    public static void Login(Provider provider, Action<LogInResult>? callback)
    {
        KTPluginsLogs.Log("KT_SignIn->>Login->>Called");
        if (GetProvider(provider) is { } p)
        {
            KTPluginsLogs.Log("KT_SignIn->>Login->> Provide found");
            p.Login(callback);
            return;
        }
        // With no callback there is nobody to tell, so it ends here, before the not-found log
        // line.
        if (callback == null) return;
        KTPluginsLogs.Log("KT_SignIn->>Login->>Provider Not Found");
        callback(new LogInResult(NotSupported(provider)));
    }

    public static void Logout(Provider provider, Action<LogOutResult>? callback)
    {
        if (GetProvider(provider) is { } p) { p.Logout(callback); return; }
        callback?.Invoke(new LogOutResult(NotSupported(provider)));
    }

    /// <summary>Asks the provider whether the credential of <paramref name="userId"/> still holds; an error result without a provider.</summary>
    public static void IsLoginValid(Provider provider, string? userId, Action<LoginValidationResult>? callback)
    {
        if (GetProvider(provider) is { } p) { p.IsLoginValid(userId, callback); return; }
        callback?.Invoke(new LoginValidationResult(NotSupported(provider)));
    }

    public static bool IsProviderAvailable(Provider provider) => GetProvider(provider)?.IsProviderAvailable() ?? false;

    /// <summary>
    /// Returns null for an unregistered provider instead of throwing; the forwarding methods rely
    /// on that to choose their error answer.
    /// </summary>
    public static SignInProvider? GetProvider(Provider provider) => providersDict.TryGetValue(provider, out SignInProvider? p) ? p : null;
}
