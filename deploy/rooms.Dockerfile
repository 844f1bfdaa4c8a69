# The room service. Built from the repository root:
#   docker build -f deploy/rooms.Dockerfile -t sideways-rooms .
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY Directory.Build.props Directory.Packages.props ./
COPY src/clients/Sideways.Clients.csproj src/clients/
COPY src/server/rooms/Sideways.Server.Rooms.csproj src/server/rooms/
RUN dotnet restore src/server/rooms/Sideways.Server.Rooms.csproj
COPY src/clients/ src/clients/
COPY src/server/rooms/ src/server/rooms/
RUN dotnet publish src/server/rooms/Sideways.Server.Rooms.csproj -c Release --no-restore -o /out

# The ASP.NET Core runtime, not the bare one: the operator's HTTP listener (/health, /metrics) runs on Kestrel.
FROM mcr.microsoft.com/dotnet/aspnet:10.0
RUN apt-get update && apt-get install -y --no-install-recommends curl && rm -rf /var/lib/apt/lists/*
WORKDIR /app
COPY --from=build /out ./
USER app
# UDP for the players, TCP for the operator's listener (kept on the private network).
EXPOSE 5055/udp 5056/tcp
HEALTHCHECK --interval=10s --timeout=5s --start-period=10s --retries=3 CMD curl -fsS http://127.0.0.1:5056/health || exit 1
ENTRYPOINT ["dotnet", "Sideways.Server.Rooms.dll", "--bind", "0.0.0.0", "--port", "5055", "--ops-bind", "0.0.0.0", "--ops-port", "5056"]
