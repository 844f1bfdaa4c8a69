/*
 * Declares how OrvikClan stores and fetches a clan's custom data: one named text is written at a
 * time, but reading returns the entity's objects together.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>The backend client's entity-object calls.</summary>
public interface IFabEntity
{
    void SetObject(EntityKey entity, string key, string value, Action<SetEntityObjectsResult> OnSet, Action<BackendError> OnFailed);
    void GetObjects(EntityKey entity, Action<GetEntityObjectsResult> OnGet, Action<BackendError> OnFailed);
}
