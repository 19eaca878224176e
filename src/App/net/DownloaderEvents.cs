using Mirebolt.Platform.Core;

namespace Mirebolt.App.net;

/// <summary>A request failed with a network or HTTP error; <paramref name="error"/> is the platform's error text.</summary>
public delegate void EventError(string url, string error);

/// <summary>Completion of a file routine without a parent.</summary>
public delegate void EventWrite(string text);

/// <summary>Completion of the GET routine with a parent; echoes the values it was started with.</summary>
public delegate void EventDone(Transform Parent, string url, string filename);

/// <summary>The request ended; <paramref name="total"/> is the number of body bytes received.</summary>
public delegate void EventTotal(string url, float total);

/// <summary>Progress notification.</summary>
public delegate void EventChange(float progress, float total);
