using Platform.Physics;

namespace Platform.Hosting;

/// <summary>Counts the contacts and trigger entries its object is told of.</summary>
internal sealed class ContactCounter : Behaviour
{
    public int Contacts { get; private set; }

    protected internal override void OnCollisionEnter(Collision collision) => Contacts++;

    protected internal override void OnCollisionStay(Collision collision) => Contacts++;

    protected internal override void OnTriggerEnter(Collision other) => Contacts++;
}
