namespace Wevra.GameEngine.UI;

/// <summary>A callback of a Quick event; subscribers run in the order they subscribed.</summary>
public delegate void QuickAction();

public delegate void QuickAction<in T>(T arg0);

public delegate void QuickAction<in T, in U>(T arg0, U arg1);

public delegate void QuickAction<in T, in U, in V>(T arg0, U arg1, V arg2);

public delegate void QuickAction<in T, in U, in V, in W>(T arg0, U arg1, V arg2, W arg3);
