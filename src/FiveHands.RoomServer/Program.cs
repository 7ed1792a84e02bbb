using FiveHands.RoomServer;

// Standalone: dotnet run --project src/FiveHands.RoomServer -- --urls http://0.0.0.0:5170
WebApplication app = RoomServerHost.Build(new RoomServerOptions(), args);
await app.RunAsync();
