namespace Atelier.Game;

/// <summary>Stands in for a store that could not be set up: every call reports failure at once.</summary>
public sealed class UnusableObjectStore(string why) : IObjectStore
{
    public void Get(string key, Action<ObjectReply> done) => done(ObjectReply.Failed(why));
    public void Put(string key, byte[] bytes, string contentType, Action<ObjectReply> done) => done(ObjectReply.Failed(why));
    public void List(string prefix, Action<ObjectReply> done) => done(ObjectReply.Failed(why));
}
