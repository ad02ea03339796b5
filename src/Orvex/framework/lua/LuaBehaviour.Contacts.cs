using EngineCore;

namespace Orvex.Framework.LuaBridge;

public partial class LuaBehaviour
{
    public override void OnTriggerEnter2D(Collider2D other) => Call(onTriggerEnter2D, other);

    public override void OnTriggerExit2D(Collider2D other) => Call(onTriggerExit2D, other);

    public override void OnTriggerStay2D(Collider2D other) => Call(onTriggerStay2D, other);

    public override void OnCollisionEnter2D(Collision2D collision) => Call(onCollisionEnter2D, collision);

    public override void OnCollisionExit2D(Collision2D collision) => Call(onCollisionExit2D, collision);

    public override void OnCollisionStay2D(Collision2D collision) => Call(onCollisionStay2D, collision);

    public override void OnTriggerEnter(Collider other) => Call(onTriggerEnter, other);

    public override void OnTriggerExit(Collider other) => Call(onTriggerExit, other);

    public override void OnTriggerStay(Collider other) => Call(onTriggerStay, other);

    public override void OnCollisionEnter(Collision collision) => Call(onCollisionEnter, collision);

    public override void OnCollisionExit(Collision collision) => Call(onCollisionExit, collision);

    public override void OnCollisionStay(Collision collision) => Call(onCollisionStay, collision);
}
