// Online parameters: edit a version, see its changes, roll back.
import { $, api, postJson, say, cell, button, fill, fillList, fillOptions, hasHidden, inline, setLine, shown, utc, guarded } from "./common.js";

/**
 * Known parameters by name, which a row looks up to describe its kind.
 */
let known = {};
let shownVersion = null;

/**
 * The known parameters must be in place before loadParameters, because drawing the rows looks them
 * up.
 */
export async function load() {
  const overview = await api("/parameters");
  known = Object.fromEntries(overview.known.map((k) => [k.name, k]));
  fillList($("param-file-notices"), overview.fileNotices.map((n) => n.message));
  fillOptions($("param-key"), overview.appKeys, (key) => key, (key, name) => name(key));
  await loadParameters();
}

/**
 * Without a version it shows the newest one, with a version that older one, in the same editable
 * table. The key is read once, so the buttons in the version list stay with the app key they were
 * drawn for.
 */
async function loadParameters(version) {
  const key = $("param-key").value;
  if (!key) return;
  const view = await api(`/parameters/${key}` + (version ? `/versions/${version}` : ""));
  shownVersion = view;
  fill("param-table", view.entries, addParameterRow);
  setLine($("param-info"), (name) => `showing version ${view.version} by ${name(view.author)}, ${utc(view.createdMs)}` + (version ? " (an older version: saving it makes it the newest)" : ""));
  $("param-diff-title").textContent = view.previousVersion ? `Changes of version ${view.version} against version ${view.previousVersion}` : `Version ${view.version} is the first`;
  fill("param-diff", view.changes, (row, c) => {
    row.dataset.name = c.name;
    cell(row, c.name);
    // A missing before side means the parameter is new and puts "(added)" in the first cell; a
    // missing after side puts "(removed)" in the second.
    for (const side of [c.before, c.after]) {
      const td = cell(row, side ? "" : c.before ? "(removed)" : "(added)", "text");
      if (side) td.append(shown(side.value), ...(side.remark ? [" — ", shown(side.remark)] : []));
    }
  });
  const versions = await api(`/parameters/${key}/versions`);
  fill("param-versions", versions, (row, v) => {
    row.dataset.version = v.version;
    cell(row, v.version, "number"); cell(row, v.author); cell(row, utc(v.createdMs)); cell(row, v.note, "text");
    const actions = cell(row, "");
    button(actions, "View", guarded(() => loadParameters(v.version)));
    // The first of the list is the newest, and repeating it would change nothing.
    if (v.version !== versions[0].version) {
      button(actions, "Roll back to this", guarded(async () => {
        const saved = await postJson(`/parameters/${key}/rollback`, { version: v.version });
        say(`Version ${saved.version} repeats version ${v.version}; the parameter port serves it now.`);
        await loadParameters();
      }));
    }
  });
  // Clears the problems of an earlier refused save, now that the table shows stored entries again.
  $("param-problems").replaceChildren();
}

/**
 * Builds an editable row, for stored entries and for the blank one of addParameter. saveParameters
 * finds the fields by the class names given here, so the two must change together.
 */
function addParameterRow(row, entry) {
  const input = (value, className) => {
    const e = document.createElement("input");
    e.type = "text";
    e.value = value || "";
    e.className = className;
    // The field keeps the real text; what it holds that shows nothing is spelled out below it.
    const marks = document.createElement("div");
    marks.className = "hidden-marks";
    const spell = () => marks.replaceChildren(...(hasHidden(e.value) ? ["holds: ", shown(e.value)] : []));
    e.addEventListener("input", spell);
    // Setting value from code fires no input event, so the first spelling out is called by hand.
    spell();
    const td = document.createElement("td");
    td.append(e, marks);
    row.appendChild(td);
    return e;
  };
  row.dataset.name = entry.name || "";
  const name = input(entry.name, "param-name");
  input(entry.value, "param-value");
  input(entry.remark, "param-remark");
  const kind = cell(row, "");
  const describe = () => {
    const k = known[name.value];
    const ranged = k && (k.kind === "Seconds" || k.kind === "ColourMix");
    kind.textContent = name.value.endsWith("@rules") ? "rules (JSON)" : k ? k.kind.toLowerCase() + (ranged ? ` ${k.min}–${k.max}, or by level` : "") : "text";
  };
  name.addEventListener("input", describe);
  describe();
  // Takes the row out of the table alone; the stored parameter is affected when the table is
  // saved.
  button(cell(row, ""), "Delete", () => row.remove());
}

function addParameter() {
  const body = $("param-table").querySelector("tbody");
  const row = document.createElement("tr");
  addParameterRow(row, { name: "", value: "", remark: "" });
  body.appendChild(row);
}

/**
 * Posts the rows as they stand, so a deleted row is simply missing from the entries sent. It
 * catches errors itself instead of using guarded, to list the separate problems. A refused save
 * leaves the table untouched, with the edits still in it.
 */
async function saveParameters() {
  const key = $("param-key").value;
  const entries = [...$("param-table").querySelectorAll("tbody tr")].map((row) => ({
    name: row.querySelector(".param-name").value,
    value: row.querySelector(".param-value").value,
    remark: row.querySelector(".param-remark").value,
  }));
  try {
    const saved = await postJson(`/parameters/${key}`, { entries, note: $("param-note").value });
    $("param-note").value = "";
    await loadParameters();
    say(`Saved version ${saved.version}; the parameter port serves it now.`);
  } catch (e) {
    if (e.status === 401) return;
    say(inline(e.message), true);
    fillList($("param-problems"), e.problems);
  }
}

export function wire() {
  // Wrapped in a function so that the change event can't arrive as the version argument.
  $("param-key").addEventListener("change", guarded(() => loadParameters()));
  $("param-add").addEventListener("click", addParameter);
  $("param-save").addEventListener("click", saveParameters);
}
