using FiveHands.RoomCluster;
using FiveHands.RoomServer;

// Clustered: dotnet run --project src/FiveHands.RoomCluster -- --urls http://0.0.0.0:5171 --Cluster:Redis=127.0.0.1:6379
//   --Cluster:SiloPort=11111 --Cluster:GatewayPort=30000 (each process its own ports). Without Cluster:Redis: the single server.
WebApplication app = RoomServerHost.Build(new RoomServerOptions { Mode = new ClusterMode() }, args);
await app.RunAsync();
