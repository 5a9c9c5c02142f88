#!/usr/bin/python3
# A screen reader's view of the game, from outside, through the desktop's own AT-SPI client library (pyatspi).
# It finds the application by name, then answers commands read one per line from standard input, and prints
# every event it hears as it comes. Each answer ends with a line "end".
#   tree                 the whole tree: "depth|role|name|states|actions|description" per object
#   click ROLE|NAME      does the first action of the first object with that role and name
#   cell N               does the action of the table's cell N (0 to 8, row by row)
#   cellname N           prints the name of cell N
#   extents ROLE         the screen rectangle of the first object with that role: "extents|x|y|width|height"
#   quit
# Events: "event|TYPE|ROLE|NAME|TEXT" for focus, checked, children, showing and announcement events.
import sys
import time

import pyatspi
from gi.repository import GLib

APP = sys.argv[1] if len(sys.argv) > 1 else "Pellwyn"


def say(text):
    sys.stdout.write(text + "\n")
    sys.stdout.flush()


def find_app(patience=60):
    end = time.time() + patience
    while time.time() < end:
        desktop = pyatspi.Registry.getDesktop(0)
        for i in range(desktop.childCount):
            a = desktop.getChildAtIndex(i)
            try:
                if a is not None and a.name == APP and a.childCount > 0 and a.getChildAtIndex(0).childCount > 3:
                    return a
            except Exception:
                pass
        time.sleep(0.2)
    return None


def states(o):
    wanted = ("focused", "focusable", "checked", "enabled", "modal", "showing")
    return ",".join(s for s in (pyatspi.stateToString(x) for x in o.getState().getStates()) if s in wanted)


def actions(o):
    try:
        a = o.queryAction()
        return ",".join(a.getName(i) for i in range(a.nActions))
    except NotImplementedError:
        return ""


def walk(o, depth=0):
    yield depth, o
    for i in range(o.childCount):
        c = o.getChildAtIndex(i)
        if c is not None:
            yield from walk(c, depth + 1)


def one_line(text):
    return (text or "").replace("\n", " ").replace("|", "/")


def table(app):
    for _, o in walk(app):
        if o.getRole() == pyatspi.ROLE_TABLE:
            return o
    return None


def command(app, line):
    words = line.strip().split(" ", 1)
    what, rest = words[0], (words[1] if len(words) > 1 else "")
    if what == "tree":
        for depth, o in walk(app):
            say("%d|%s|%s|%s|%s|%s" % (depth, o.getRoleName(), one_line(o.name), states(o), actions(o), one_line(o.description)))
    elif what == "click":
        role, name = rest.split("|", 1)
        hit = [o for _, o in walk(app) if o.getRoleName() == role and o.name == name]
        say("done" if hit and hit[0].queryAction().doAction(0) else "missing " + rest)
    elif what == "cell":
        t = table(app)
        cell = t.queryTable().getAccessibleAt(int(rest) // 3, int(rest) % 3)
        say("done" if cell.queryAction().nActions > 0 and cell.queryAction().doAction(0) else "no action")
    elif what == "cellname":
        t = table(app)
        say("name|" + t.queryTable().getAccessibleAt(int(rest) // 3, int(rest) % 3).name)
    elif what == "extents":
        hit = [o for _, o in walk(app) if o.getRoleName() == rest]
        e = hit[0].queryComponent().getExtents(pyatspi.DESKTOP_COORDS)
        say("extents|%d|%d|%d|%d" % (e.x, e.y, e.width, e.height))
    elif what == "quit":
        pyatspi.Registry.stop()
        return False
    say("end")
    return True


def on_event(e):
    try:
        role = e.source.getRoleName()
        name = e.source.name
    except Exception:
        role, name = "?", "?"
    kind = e.type
    if kind.startswith("object:state-changed:") and not e.detail1:
        return
    say("event|%s|%s|%s|%s" % (kind, role, one_line(name), one_line(e.any_data if isinstance(e.any_data, str) else "")))


def main():
    app = find_app()
    if app is None:
        say("no application named " + APP)
        return 1
    for kind in ("object:state-changed:focused", "object:state-changed:checked", "object:state-changed:showing",
                 "object:children-changed", "object:announcement"):
        pyatspi.Registry.registerEventListener(on_event, kind)

    def on_input(source, condition):
        line = sys.stdin.readline()
        if not line:
            pyatspi.Registry.stop()
            return False
        try:
            return command(app, line)
        except Exception as ex:  # the test reads the failure as an answer
            say("error|%s" % one_line(str(ex)))
            say("end")
            return True

    GLib.io_add_watch(sys.stdin, GLib.IO_IN | GLib.IO_HUP, on_input)
    say("ready|" + app.name)
    pyatspi.Registry.start()
    return 0


if __name__ == "__main__":
    sys.exit(main())
