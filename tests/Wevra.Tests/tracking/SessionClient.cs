/*
 * Serves the session and settings a test assigns and lists each load id, null included, in the
 * order received. The static MakeSession builds sessions for other test classes too.
 */
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Tracking;

/// <summary>A backend client that holds a session and settings given by the test and records the load ids handed to it.</summary>
public sealed class SessionClient : StubServiceClient
{
    private readonly List<long?> _appLoadIds = new();

    public ServiceSession? CurrentSession { get; set; }

    public ServicesSettings? CurrentSettings { get; set; } = new("app-7", "https://backend.test/", 10, true, 512);

    public IReadOnlyList<long?> AppLoadIds => _appLoadIds;

    public override bool HasUserAuth => CurrentSession is not null;

    public override ServiceSession? Session => CurrentSession;

    public override ServicesSettings? Settings => CurrentSettings;

    public override void SetWtAppLoadId(long? wtAppLoadId) => _appLoadIds.Add(wtAppLoadId);

    public static ServiceSession MakeSession(long wid, Snid snid, long? playerId = null)
    {
        var session = new ServiceSession(null, new Wid(wid), snid, new Snuid("user-1"), null);
        // Without playerId the session's player id is left unset, so tests can check what is
        // written when just the account id is known.
        if (playerId is { } pid) session.SetPlayerId(new Pid(pid));
        return session;
    }
}
