using Quarnfell.Engine;

namespace Brennix.Base;

/// <summary>
/// A registry of one replaceable handler for a service: the service class derives from it, the application may
/// install its own handler with <see cref="SetHandler"/>, and until it does the default handler stands in. Each
/// concrete service has its own statics.
/// </summary>
public abstract class HandlerManager<TMain, TInterface, TDefault>
    where TMain : HandlerManager<TMain, TInterface, TDefault>, new()
    where TInterface : class
    where TDefault : class, TInterface, new()
{
    private static TMain? _instance;
    private static readonly TDefault _defaultHandler = new();
    private static TInterface? _handler;

    public static TMain Instance => _instance ??= new TMain();

    public static TDefault DefaultHandler => _defaultHandler;

    /// <summary>Installs the handler; a later call replaces it, and null uninstalls it.</summary>
    public static void SetHandler(TInterface? handler) => _handler = handler;

    /// <summary>The installed handler; with none, the default one, with a yellow line at every such access.</summary>
    public static TInterface CurrentHandler
    {
        get
        {
            if (_handler is not null) return _handler;
            Log.Info("<color=yellow>" + typeof(TMain).FullName + " does not have any handler, using default handler now</color>");
            return _defaultHandler;
        }
    }
}
