namespace ZeroRidge.Engine;

public sealed partial class PhysicsWorld
{
    struct ContactPair
    {
        public Collider A, B;   // A is a trigger
        public long Key;
    }

    enum ContactEvent : byte { Enter, Stay, Exit }

    struct PendingEvent
    {
        public ContactEvent Kind;
        public Collider A, B;
    }

    // Sized for a crowded match from the start: the two sides swap every step, so each would otherwise grow on its
    // own whenever a new most of contacts came along, mid-match.
    const int ContactRoom = 256;
    List<ContactPair> prevPairs = new(ContactRoom), curPairs = new(ContactRoom);
    Dictionary<long, int> prevIndex = new(ContactRoom), curIndex = new(ContactRoom);
    readonly List<PendingEvent> events = new(ContactRoom * 2);
    readonly List<Collider> triggerCandidates = new(ContactRoom);
    Collider? deliverOther;
    Action<Behaviour>? sendEnter, sendStay, sendExit;

    /// <summary>Trigger contacts that lasted through the last physics step.</summary>
    public int TriggerContactCount => prevPairs.Count;

    protected internal override void OnPhysicsCallbacks() => RunTriggerPass();

    static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>
    /// Finds this step's trigger contacts (a trigger against any collider, with a body on at least one side and not
    /// both on the same body), then calls exit, enter and stay on both sides' behaviours. A collider that was disabled,
    /// deactivated or destroyed has left the world, so its contacts end here.
    /// </summary>
    internal void RunTriggerPass()
    {
        SyncForQuery();
        curPairs.Clear();
        curIndex.Clear();
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var a = triggers[ti];
            // Objects destroyed this frame are gone for contacts at once, so their exits come now.
            if (a.Owner!.IsDestroying) continue;
            CollectCandidates(a.shape.Min, a.shape.Max, triggerCandidates);
            for (int k = 0; k < triggerCandidates.Count; k++)
            {
                var o = triggerCandidates[k];
                if (o == a || o.Owner!.IsDestroying) continue;
                if (a.body == null && o.body == null) continue;
                if (a.body != null && a.body == o.body) continue;
                if (!LayersCollide(a, o)) continue;
                long key = PairKey(a, o);
                if (curIndex.ContainsKey(key)) continue; // two triggers find each other twice
                if (!Geometry.Overlap(a.shape, o.shape)) continue;
                curIndex[key] = curPairs.Count;
                curPairs.Add(new ContactPair { A = a, B = o, Key = key });
            }
        }
        triggerCandidates.Clear();

        events.Clear();
        for (int i = 0; i < prevPairs.Count; i++)
        {
            var p = prevPairs[i];
            if (!curIndex.ContainsKey(p.Key)) events.Add(new PendingEvent { Kind = ContactEvent.Exit, A = p.A, B = p.B });
        }
        for (int i = 0; i < curPairs.Count; i++)
        {
            var p = curPairs[i];
            if (!prevIndex.ContainsKey(p.Key)) events.Add(new PendingEvent { Kind = ContactEvent.Enter, A = p.A, B = p.B });
        }
        for (int i = 0; i < curPairs.Count; i++)
        {
            var p = curPairs[i];
            if (prevIndex.ContainsKey(p.Key)) events.Add(new PendingEvent { Kind = ContactEvent.Stay, A = p.A, B = p.B });
        }
        (prevPairs, curPairs) = (curPairs, prevPairs);
        (prevIndex, curIndex) = (curIndex, prevIndex);

        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // A side that left the world during this pass gets no enter or stay; its exit comes next step.
            if (e.Kind != ContactEvent.Exit && (e.A.world != this || e.B.world != this)) continue;
            Deliver(e.Kind, e.A, e.B);
            Deliver(e.Kind, e.B, e.A);
        }
        events.Clear();
    }

    void Deliver(ContactEvent kind, Collider self, Collider other)
    {
        var obj = self.Owner;
        if (obj == null || obj.IsDestroying) return;
        var send = kind switch
        {
            ContactEvent.Enter => sendEnter ??= b => { if (b.HasHook(HookFlags.TriggerEnter)) b.CallTriggerEnter(deliverOther!); },
            ContactEvent.Stay => sendStay ??= b => { if (b.HasHook(HookFlags.TriggerStay)) b.CallTriggerStay(deliverOther!); },
            _ => sendExit ??= b => { if (b.HasHook(HookFlags.TriggerExit)) b.CallTriggerExit(deliverOther!); },
        };
        deliverOther = other;
        World.SendToBehaviours(obj, send);
        // A child collider's contacts also reach the object of the body it moves with.
        var body = kind == ContactEvent.Exit && self.world == null ? self.lastBody : self.body;
        var bodyObj = body?.Owner;
        if (bodyObj != null && bodyObj != obj && !bodyObj.IsDestroying)
        {
            deliverOther = other;
            World.SendToBehaviours(bodyObj, send);
        }
        deliverOther = null;
    }
}
