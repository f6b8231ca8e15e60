using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Dashboard;

namespace TournamentServer.Cluster;

/// <summary>Puts a silo beside the web app, sharing its services: the store and the options reach the grains from there.</summary>
internal static class SiloSetup
{
    public const string Invariant = "Npgsql";

    public static void AddSilo(IHostBuilder host, ServerOptions options)
    {
        var silo = options.Silo;
        var siloPort = silo.SiloPort ?? FreePort();
        var gatewayPort = silo.GatewayPort ?? FreePort();
        host.UseOrleans(orleans =>
        {
            orleans.Configure<ClusterOptions>(c =>
            {
                c.ClusterId = SiloOptions.ClusterId;
                c.ServiceId = SiloOptions.ServiceId;
            });
            if (silo.Cluster)
            {
                var database = ConnectionString(options);
                orleans.ConfigureEndpoints(silo.Address, siloPort, gatewayPort, listenOnAnyHostAddress: false);
                orleans.UseAdoNetClustering(a =>
                {
                    a.Invariant = Invariant;
                    a.ConnectionString = database;
                });
                orleans.UseAdoNetReminderService(a =>
                {
                    a.Invariant = Invariant;
                    a.ConnectionString = database;
                });
            }
            else
            {
                orleans.UseLocalhostClustering(siloPort, gatewayPort, null, SiloOptions.ServiceId, SiloOptions.ClusterId);
                orleans.UseInMemoryReminderService();
            }
            orleans.AddIncomingGrainCallFilter<StoreOutageFilter>();
            if (silo.DashboardPort != null) orleans.AddDashboard();
        });
    }

    /// <summary>The database the silo's membership and reminders go to, with a pool of its own kept small.</summary>
    public static string ConnectionString(ServerOptions options) => Store.PostgresEngine.WithPoolLimit(
        options.Database ?? throw new InvalidOperationException("--cluster needs a PostgreSQL --db"), Store.PostgresEngine.SiloMaxPoolSize);

    /// <summary>A port nothing listens on now; another process could take it before the silo does, which start-up then reports.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
