/*
 * Runs each identity operation once against a scripted local server and inspects the single
 * request that arrives. Operations lists the calls with their expected route, header style and
 * body, and the one test method walks through that table. The constructor sets a session and a
 * standing answer first, because some operations refuse to send without user auth and the tasks
 * need a reply to complete. What the operation returns is not examined here.
 */
using System.Collections.ObjectModel;
using LocalBackend;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>What each identity operation sends: method, path, body, and whether it goes plain or with the standard headers.</summary>
public sealed class IdentityServiceRequestTests : LoggingTest
{
    /// <summary>
    /// Spliced into the expected bodies below. Bodies are compared as exact text, so the member
    /// order and the absence of spaces matter.
    /// </summary>
    private const string Login = """{"type":"EMAIL_PASSWORD","id":"a@b.c","secret":"pw"}""";
    private const string Install = """{"id":"3","secret":"s"}""";

    /// <summary>
    /// Must stay in step with the Login text, as Device must with Install; note that the numeric
    /// identifier 3 is written as the string "3".
    /// </summary>
    private static readonly LoginCredentials Email = new(AuthenticationMethod.WevraEmailPassword, "a@b.c", "pw");
    private static readonly InstallCredentials Device = new(3, "s");

    private readonly BackendScope _scope = new();
    private readonly IdentityService _service;

    /// <summary>
    /// The session is set for every case, including those expected to go plain. Missing headers
    /// there show that the operation leaves them off, not that there was nothing to put in them.
    /// </summary>
    public IdentityServiceRequestTests()
    {
        _scope.Client.SetSession(BackendScope.SessionWithToken());
        // Answers any request with a successful envelope whose data is null. Some operations may
        // not be able to parse that, but their task still completes normally, which is enough
        // here.
        _scope.Server.Script.Respond(_ => ScriptedAnswer.EnvelopeData("null"));
        _service = new IdentityService(_scope.Client);
    }

    public override void Dispose()
    {
        // The scope goes first, while the log capture of the base class is still in place for
        // anything written during shutdown.
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Columns are name, call, route, plain and body. The table is static while the service belongs
    /// to a test instance, so each call receives the service as an argument. Arguments left null
    /// are usually omitted from the body, but "rollback" writes "password":null. Logins are not
    /// written alike everywhere: "accounts" drops the secret and keeps a null id, whereas the
    /// external logins of "migrate" keep the secret and drop the id.
    /// </summary>
    public static TheoryData<string, Func<IdentityService, Task>, string, bool, string> Operations => new()
    {
        { "create", s => s.Create(new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, "a@b.c", null), "en_US", null, null, null, null),
            "POST /wis/v2/app/app-42/account/create", true, """{"login":{"type":"EMAIL_UNVERIFIED","id":"a@b.c"},"locale":"en_US"}""" },
        { "create with everything", s => s.Create(Email, "en_US", true, new Dictionary<AdvertisementIdentitifer, string> { [AdvertisementIdentitifer.AndroidId] = "aid" },
                new SecurityLoginCredentials(SecurityLoginType.Facebook, "f", "fs"), new Dictionary<string, string> { ["k"] = "v" }),
            "POST /wis/v2/app/app-42/account/create", true,
            "{\"login\":" + Login + ",\"security_challenge_login\":{\"type\":\"FB\",\"id\":\"f\",\"secret\":\"fs\"},\"locale\":\"en_US\"," +
            "\"marketing_opt_in\":true,\"adv_metadata\":[{\"type\":\"android_id\",\"id\":\"aid\"}],\"custom_attributes\":{\"k\":\"v\"}}" },
        { "create anonymous", s => s.Create(null, null, null, null, null, null), "POST /wis/v2/app/app-42/account/create", true, "{}" },
        { "recover", s => s.Recover(new LoginCredentials(AuthenticationMethod.WevraSso, "9", "sso"), "en_US", false, null, null, null),
            "POST /wis/v2/app/app-42/account/recover", true, """{"login":{"type":"SSO","id":"9","secret":"sso"},"locale":"en_US","marketing_opt_in":false}""" },
        { "attach", s => s.Attach(Device, Email, "en_US", null, null, null), "PUT /wis/v2/app/app-42/account/attach", false,
            "{\"login\":" + Login + ",\"locale\":\"en_US\",\"install_credentials\":" + Install + "}" },
        { "refresh", s => s.RefreshToken(Device, "tok", null, "sso", new Dictionary<string, string> { ["k"] = "v" }), "POST /wis/v2/app/app-42/token/refresh", true,
            "{\"install_credentials\":" + Install + ""","sso_token":"sso","token":"tok","custom_attributes":{"k":"v"}}""" },
        { "impersonate", s => s.Impersonate(new Pid(20000001000)), "POST /wis/v1/token/impersonate", false, """{"app_id":"app-42","wid":"20000001000"}""" },
        { "auth code", s => s.RequestAuthCode(Email, "en_US", AuthContext.Verify), "POST /wis/v2/app/app-42/auth_code/request", true,
            "{\"login\":" + Login + ""","locale":"en_US","context":"VERIFY"}""" },
        { "auth code without purpose", s => s.RequestAuthCode(Email, null, null), "POST /wis/v2/app/app-42/auth_code/request", true, "{\"login\":" + Login + "}" },
        { "info", s => s.Info(Email, null), "PUT /wis/v2/app/app-42/account/info", true, "{\"login\":" + Login + "}" },
        { "exists", s => s.UserAccountExists(Email), "PUT /wis/v2/app/app-42/user_account/exists", true, "{\"login\":" + Login + "}" },
        { "accounts", s => s.GameAccountsFromLoginCredentials(new HashSet<LoginCredentials> { Email, new(AuthenticationMethod.Facebook, null, "t") }),
            "POST /wis/v2/app/app-42/accounts", false, """{"logins":[{"type":"EMAIL_PASSWORD","id":"a@b.c"},{"type":"FB","id":null}]}""" },
        { "update email", s => s.UpdateEmail(Email, Device), "PUT /wis/v2/app/app-42/user_account/email/update", false,
            "{\"login\":" + Login + ",\"install_credentials\":" + Install + "}" },
        { "confirm email", s => s.ConfirmUpdateEmail(Email, Device, null), "POST /wis/v2/app/app-42/user_account/email/confirm_update", false,
            "{\"login\":" + Login + ",\"install_credentials\":" + Install + "}" },
        { "migrate", s => s.Migrate(Email, "en_US", new ReadOnlyCollection<LoginCredentials>([new(AuthenticationMethod.Facebook, "f", "fs")]), true, null, null),
            "POST /wis/v2/app/app-42/migrate", false,
            "{\"auth_login\":" + Login + ""","locale":"en_US","external_logins":[{"type":"FB","secret":"fs"}],"partial_facebook_migration_enabled":true}""" },
        { "rollback", s => s.RollbackWISToDraft5("tok", null), "POST /wis/v2/app/app-42/rollback", false, """{"token":"tok","password":null}""" },
        { "recover and migrate", s => s.RecoverAndMigrate(Email, "en_US", null, null), "POST /wis/v2/app/app-42/recoverAndMigrate", false,
            "{\"login\":" + Login + ",\"locale\":\"en_US\"}" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Operation_SendsItsBody_PlainOrWithTheStandardHeaders(string name, Func<IdentityService, Task> call, string route, bool plain, string body)
    {
        var task = call(_service);
        // The task cannot be awaited alone: the scope has to be stepped until the reply has been
        // handled. Only then are the recorded requests complete.
        _scope.StepUntil(() => task.IsCompleted);
        // The name is used only as the failure message, to tell which row broke.
        Assert.True(task.IsCompletedSuccessfully, name);

        // Also proves that one call makes exactly one request, with no retry or preliminary call.
        var request = Assert.Single(_scope.Server.Requests);
        Assert.Equal(route, request.Method + " " + request.Path);
        Assert.Equal(body, request.BodyText);
        // The three headers go together: a plain request carries none of them, any other carries
        // all three with the values of the test session.
        Assert.Equal(plain ? null : BackendScope.AppId, request.Header("app-id"));
        Assert.Equal(plain ? null : "token secret-token", request.Header("Authorization"));
        Assert.Equal(plain ? null : "47", request.Header("network-id"));
        // No identity logger may write the password "pw" at any level. Only loggers with
        // "Identity" in their name are checked.
        Assert.DoesNotContain(Capture.Lines, l => l.Message.Contains("pw", StringComparison.Ordinal) && l.Name.Contains("Identity", StringComparison.Ordinal));
    }
}
