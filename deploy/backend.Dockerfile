# The backend service. Built from the repository root:
#   docker build -f deploy/backend.Dockerfile -t sideways-backend .
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
# Project files first, so a change of code does not invalidate the restored packages.
COPY Directory.Build.props Directory.Packages.props ./
COPY src/clients/Sideways.Clients.csproj src/clients/
COPY src/server/backend/Sideways.Server.Backend.csproj src/server/backend/
RUN dotnet restore src/server/backend/Sideways.Server.Backend.csproj
COPY src/clients/ src/clients/
COPY src/server/backend/ src/server/backend/
RUN dotnet publish src/server/backend/Sideways.Server.Backend.csproj -c Release --no-restore -o /out

FROM mcr.microsoft.com/dotnet/aspnet:10.0
# curl only for the container health check.
RUN apt-get update && apt-get install -y --no-install-recommends curl && rm -rf /var/lib/apt/lists/*
WORKDIR /app
COPY --from=build /out ./
RUN mkdir /data && chown app:app /data
USER app
VOLUME /data
EXPOSE 8080
ENV SIDEWAYS_BACKEND_LogFormat=json
HEALTHCHECK --interval=10s --timeout=5s --start-period=20s --retries=3 CMD curl -fsS http://127.0.0.1:8080/health || exit 1
ENTRYPOINT ["dotnet", "Sideways.Server.Backend.dll", "--urls", "http://0.0.0.0:8080", "--data-dir", "/data"]
