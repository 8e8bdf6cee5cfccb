using Engine;

/// <summary>On the summary room: when the room is shown, the restart offer opens with its countdown.</summary>
public class RestartOfferOpener : Behaviour
{
    public CountdownOffer? offer;

    protected override void OnEnable()
    {
        if (offer.IsAlive()) offer!.GameObject.SetActive(true);
    }
}
