using System.Numerics;
using Engine;

/// <summary>A test aid: the arrow keys push the object's physics body to the world's left or right.</summary>
public class RaceCartController : Behaviour
{
    public float steeringValue = 10f;

    private Rigidbody? _body;

    protected override void Start() => _body = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (!_body.IsAlive()) return;
        if (Input.GetKey(KeyCode.LeftArrow)) _body!.AddForce(-Vector3.UnitX * steeringValue);
        else if (Input.GetKey(KeyCode.RightArrow)) _body!.AddForce(Vector3.UnitX * steeringValue);
    }
}
