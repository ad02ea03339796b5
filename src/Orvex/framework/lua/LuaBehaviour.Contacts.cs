/*
 * Passes the engine's 2D and 3D contact callbacks to the Lua functions BindHandlers took from the
 * instance table, through the generic Step, which hands over the component, then the contact
 * object. A Lua error the run's handler does not take goes on to the engine.
 */
using EngineCore;

namespace Orvex.Framework.LuaBridge;

public partial class LuaBehaviour
{
    /// <summary>
    /// The text only names the step in error reports; the function itself is found by the key in
    /// BindHandlers, so a rename must change both.
    /// </summary>
    public override void OnTriggerEnter2D(Collider2D other) => Step(onTriggerEnter2D, other, "OnTriggerEnter2D");

    public override void OnTriggerExit2D(Collider2D other) => Step(onTriggerExit2D, other, "OnTriggerExit2D");

    public override void OnTriggerStay2D(Collider2D other) => Step(onTriggerStay2D, other, "OnTriggerStay2D");

    public override void OnCollisionEnter2D(Collision2D collision) => Step(onCollisionEnter2D, collision, "OnCollisionEnter2D");

    public override void OnCollisionExit2D(Collision2D collision) => Step(onCollisionExit2D, collision, "OnCollisionExit2D");

    public override void OnCollisionStay2D(Collision2D collision) => Step(onCollisionStay2D, collision, "OnCollisionStay2D");

    public override void OnTriggerEnter(Collider other) => Step(onTriggerEnter, other, "OnTriggerEnter");

    public override void OnTriggerExit(Collider other) => Step(onTriggerExit, other, "OnTriggerExit");

    public override void OnTriggerStay(Collider other) => Step(onTriggerStay, other, "OnTriggerStay");

    public override void OnCollisionEnter(Collision collision) => Step(onCollisionEnter, collision, "OnCollisionEnter");

    public override void OnCollisionExit(Collision collision) => Step(onCollisionExit, collision, "OnCollisionExit");

    /// <summary>
    /// Like the other handlers, this one is read from the instance table once, during Initialize; a
    /// function the script assigns later is not picked up.
    /// </summary>
    public override void OnCollisionStay(Collision collision) => Step(onCollisionStay, collision, "OnCollisionStay");
}
