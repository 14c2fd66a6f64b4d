// The maker's console: one page, data from /console/api/ with the admin token, nothing from elsewhere.
// Each tab is a module with load() (fetch and show) and wire() (its controls).
import { $, api, inline, session, say, guarded, signOut } from "./common.js";
import * as players from "./players.js";
import * as funnel from "./funnel.js";
import * as activity from "./activity.js";
import * as parameters from "./parameters.js";
import * as content from "./content.js";
import * as changes from "./changes.js";

const tabs = { players, funnel, activity, parameters, content, changes };

async function show(name) {
  for (const tab of document.querySelectorAll(".tab")) tab.hidden = tab.id !== "tab-" + name;
  for (const b of document.querySelectorAll("#tabs button[data-tab]")) b.classList.toggle("current", b.dataset.tab === name);
  say("");
  await guarded(tabs[name].load)();
}

async function signIn(event) {
  event.preventDefault();
  session.save($("token").value.trim(), $("user").value.trim());
  try {
    await api("/rankings");
  } catch (e) {
    if (e.status !== 401) $("signin-error").textContent = inline(e.message);
    return;
  }
  $("token").value = "";
  $("signin").hidden = true;
  $("tabs").hidden = false;
  await show("funnel");
}

// Modules run after the document is parsed, so the controls are there.
$("signin").addEventListener("submit", signIn);
$("user").value = session.user;
$("signout").addEventListener("click", () => signOut("Signed out."));
for (const b of document.querySelectorAll("#tabs button[data-tab]")) b.addEventListener("click", () => show(b.dataset.tab));
for (const tab of Object.values(tabs)) tab.wire();
if (session.token) {
  $("signin").hidden = true;
  $("tabs").hidden = false;
  show("funnel");
}
