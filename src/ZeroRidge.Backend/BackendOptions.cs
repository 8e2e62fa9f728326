namespace ZeroRidge.Backend;

/// <summary>How to start a <see cref="BackendServer"/>.</summary>
public sealed class BackendOptions
{
    /// <summary>The data folder (projects.json, brands.json, promos.json, faults.json, media/); null serves the shipped sample catalogue.</summary>
    public string? DataDir { get; set; }

    /// <summary>Loopback port on 127.0.0.1; 0 takes a free one. Ignored when <see cref="Urls"/> is given.</summary>
    public int Port { get; set; }

    /// <summary>Addresses to listen on, such as "http://127.0.0.1:5080". Only plain http on loopback addresses is accepted.</summary>
    public IReadOnlyList<string>? Urls { get; set; }

    /// <summary>Where the backend's lines go (start, data problems, and requests when <see cref="LogRequests"/> is on); null is silent.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Connections held open at once; null sizes it from the process's descriptor limit.</summary>
    public int? MaxConnections { get; set; }

    /// <summary>Write one line per request: method, path, status and outcome. Never field values.</summary>
    public bool LogRequests { get; set; }

    /// <summary>
    /// A PostgreSQL connection string: the catalogue lives there instead of the SQLite file in the data folder, so
    /// several instances can share it. Never logged.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>How long a console sign-in lasts.</summary>
    public TimeSpan ConsoleSessionLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>The clock sessions expire by; tests move it.</summary>
    public TimeProvider? Clock { get; set; }
}
